using Game.Match;
using Platform.Core;
using Platform.UI;

namespace Game.Progress;

/// <summary>
/// The price button of one event card between mission scenarios. Buying a real situation sets it as
/// the team's effect for the next scenario and disables the other real ones beside it: one per break.
/// The "no effect" card costs less and leaves the others on sale.
/// </summary>
public sealed class EventBuyButton : Behaviour
{
    public const int NoEffectPrice = 20;
    public const int EffectPrice = 50;

    /// <summary>The situation this card applies.</summary>
    public Situation effect = Situation.NONE;

    /// <summary>Shown once bought.</summary>
    public GameObject? pucharsedIcon;

    /// <summary>Its price button.</summary>
    public BuyButton? buyButton;

    /// <summary>The card's picture.</summary>
    public Image? effectImage;

    protected override void Awake() => buyButton?.OnConfirmBuy.AddListener(PurchasedEvent);

    protected override void Start() => buyButton?.setCost(effect == Situation.NOEFFECT ? NoEffectPrice : EffectPrice);

    /// <summary>What buying the card does.</summary>
    public void PurchasedEvent()
    {
        if (buyButton) buyButton!.gameObject.SetActive(false);
        if (pucharsedIcon) pucharsedIcon!.SetActive(true);
        if (effect == Situation.NOEFFECT) return;
        ProgressHooks.SetUpgradeEffect(effect);
        var parent = transform.parent;
        if (parent is null) return;
        for (int i = 0; i < parent.childCount; i++)
        {
            var other = parent.GetChild(i).GetComponent<EventBuyButton>();
            if (other is null || other == this || !other.isActiveAndEnabled || other.effect == Situation.NOEFFECT) continue;
            other.Disable();
        }
    }

    /// <summary>Off sale: the price button hidden, the picture half transparent.</summary>
    public void Disable()
    {
        if (buyButton) buyButton!.gameObject.SetActive(false);
        if (effectImage) effectImage!.color = effectImage.color.WithAlpha(0.5f);
    }

    /// <summary>On sale again: the picture opaque white, the price button shown, the purchased icon hidden.</summary>
    public void Enable()
    {
        if (effectImage) effectImage!.color = Color.white;
        if (buyButton) buyButton!.gameObject.SetActive(true);
        if (pucharsedIcon) pucharsedIcon!.SetActive(false);
    }
}
