using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Scenes;
using Platform.Timing;
using Platform.Tweening;
using Platform.UI;

namespace Game.Progress;

/// <summary>
/// The coin balance in a top bar, and every coin purchase through one confirmation pop-up. One per menu
/// or game scene; the live one is <see cref="inst"/>. Also owns the notices of coins won, of coins
/// short and of a lost connection to the profile database.
/// </summary>
public sealed class WalletPanel : Behaviour
{
    public const string CoinSign = "¢";
    const float TopBarPopScale = 1.5f;
    const float TopBarPopSeconds = 0.5f;

    public static WalletPanel? inst;

    /// <summary>The bar that shows the balance.</summary>
    public GameObject? topBar;

    /// <summary>The balance as shown, a plain decimal number.</summary>
    public Text? walletAmountText;

    public IPopUpPanel? confirmBuyPopUp;
    public IPopUpPanel? noEnoughCoinsPopUp;
    public IPopUpPanel? CoinsWinnedPopUp;

    /// <summary>The no-connection notice; its button calls <see cref="Reconnect"/>.</summary>
    public IPopUpPanel? NoConexionPopUp;

    public Text? confirmText;
    public Text? coinsWinnedText;

    /// <summary>The clip played when coins are spent.</summary>
    public string coinsSound = "coins";

    /// <summary>The purchase waiting for confirmation.</summary>
    public BuyButton? actualBuyButton;

    Vector3 topBarScale = Vector3.One;
    Routine? counting;

    static WalletPanel() => Platform.Runtime.Engine.Reseted += () => inst = null;

    protected override void Awake()
    {
        inst = this;
        if (topBar)
        {
            topBarScale = topBar!.transform.localScale;
            topBar.SetActive(false);
        }
        RefreshWalletText(true);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Shows or hides the top bar; showing it pops it in from a larger scale unless it is already animating.</summary>
    public void SetVisibleTopBar(bool visible)
    {
        if (!topBar) return;
        var bar = topBar!.transform;
        if (!visible)
        {
            topBar.SetActive(false);
            return;
        }
        topBar.SetActive(true);
        if (Tweens.IsTweening(bar)) return;
        bar.localScale = new Vector3(TopBarPopScale);
        bar.TweenScale(topBarScale, TopBarPopSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>Writes the balance into the bar at once, or counts the shown number to it.</summary>
    public void RefreshWalletText(bool instant)
    {
        StopCoroutine(counting);
        counting = null;
        if (instant || !isActiveAndEnabled) ShowAmount(Wallet.coins);
        else counting = StartCoroutine(CountToBalance());
    }

    /// <summary>Starts a purchase: the confirmation with its price, or the notice that coins are short.</summary>
    public void ShowConfirmPanel(BuyButton buyButton)
    {
        actualBuyButton = buyButton;
        if (Wallet.coins < buyButton.coinCost)
        {
            noEnoughCoinsPopUp?.toggle();
            return;
        }
        if (confirmText) confirmText!.text = $"{ProgressHooks.GetText("Wallet", "T1", "")} {buyButton.coinCost.ToString(CultureInfo.InvariantCulture)} {CoinSign}";
        confirmBuyPopUp?.toggle();
    }

    /// <summary>The confirmation's yes: pays, grants the item, and saves the profile with both.</summary>
    public void ConfirmBuy()
    {
        var purchase = actualBuyButton;
        if (purchase is null) return;
        actualBuyButton = null;
        // The balance may have dropped since the confirmation opened; an item is never granted unpaid.
        if (!Wallet.SpendCoins(purchase.coinCost))
        {
            noEnoughCoinsPopUp?.toggle();
            return;
        }
        RefreshWalletText(false);
        purchase.ConfimBuy();
        ProgressHooks.PlaySound(coinsSound);
        GameDataManager.SaveFireData();
    }

    /// <summary>Gives coins (saved at once) with the notice of coins won.</summary>
    public void AddCoins(int amount)
    {
        Wallet.AddCoins(amount);
        CoinsWinnedPopUp?.toggle();
        if (coinsWinnedText) coinsWinnedText!.text = $"{ProgressHooks.GetText("Wallet", "T5", "")} {amount.ToString(CultureInfo.InvariantCulture)}";
        RefreshWalletText(false);
    }

    /// <summary>Hides the top bar and opens the no-connection notice (if it is not open already).</summary>
    public void NoConexion()
    {
        SetVisibleTopBar(false);
        if (NoConexionPopUp is { isOpen: false } popUp) popUp.toggle();
    }

    /// <summary>The no-connection notice's button: leaves the network room and restarts from the first scene.</summary>
    public void Reconnect()
    {
        ProgressHooks.LeaveNetwork();
        SceneManager.LoadScene(0);
    }

    /// <summary>
    /// Moves the shown number towards the balance by 10 a step, landing on it exactly, one step every
    /// 1 s divided by the difference: 300 to 100 is 20 steps of 0.005 s.
    /// </summary>
    IEnumerator CountToBalance()
    {
        if (!walletAmountText || !int.TryParse(walletAmountText!.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown))
        {
            ShowAmount(Wallet.coins);
            yield break;
        }
        int difference = Math.Abs(Wallet.coins - shown);
        if (difference == 0)
        {
            ShowAmount(Wallet.coins);
            yield break;
        }
        var step = new WaitForSeconds(1f / difference);
        while (shown != Wallet.coins)
        {
            int left = Wallet.coins - shown;
            shown = Math.Abs(left) <= 10 ? Wallet.coins : shown + Math.Sign(left) * 10;
            ShowAmount(shown);
            yield return step;
        }
        counting = null;
    }

    void ShowAmount(int amount)
    {
        if (walletAmountText) walletAmountText!.text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
