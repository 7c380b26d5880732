using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Tweening;
using Platform.UI;

namespace Game.Progress;

/// <summary>
/// A button with a price in coins. Pressing it starts a purchase through the wallet panel's
/// confirmation; once confirmed and paid, <see cref="OnConfirmBuy"/>'s listeners grant the item.
/// The <see cref="Button"/> on the same object is bound to <see cref="OnBuyClick"/> when this is created.
/// </summary>
public sealed class BuyButton : Behaviour
{
    const float DisableSeconds = 0.25f;

    /// <summary>Shows the price.</summary>
    public Text? costText;

    /// <summary>The price in coins.</summary>
    public int coinCost;

    /// <summary>What the purchase grants; the owner of the button adds its listeners.</summary>
    public UiEvent OnConfirmBuy { get; } = new();

    Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnBuyClick);
    }

    /// <summary>Sets and shows the price.</summary>
    public void setCost(int cost)
    {
        coinCost = cost;
        if (costText) costText!.text = cost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The button's press: asks the wallet panel to confirm this purchase.</summary>
    public void OnBuyClick() => WalletPanel.inst?.ShowConfirmPanel(this);

    /// <summary>Grants the item: calls the <see cref="OnConfirmBuy"/> listeners.</summary>
    public void ConfimBuy() => OnConfirmBuy.Invoke();

    /// <summary>Makes the button not pressable and shrinks it away.</summary>
    public void Disable()
    {
        if (button) button!.interactable = false;
        Tweens.Kill(transform);
        transform.TweenScale(0f, DisableSeconds).SetEase(Ease.InBack);
    }

    /// <summary>Pressable again, at full size.</summary>
    public void ResetButton()
    {
        if (button) button!.interactable = true;
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
    }
}
