/*
 * Drives the coin wallet panel, the price buttons and the event upgrade cards through whole
 * purchases and checks balance, notices, sounds and stored profile. WalletPanelTests signs in a
 * new player with 300 coins before each test. A price button click makes the panel hold that
 * button and open the confirmation, and ConfirmBuy then takes the coins and runs the button's
 * granted callback. EventBuyButtonTests leaves the panel out and completes purchases on the cards'
 * own buttons to see how the cards affect one another. Both classes swap ProgressHooks delegates
 * for recorders and move time on by stepping frames by hand.
 */
using System.Numerics;
using Game.Match;
using Game.Progress;
using Game.Ui;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Progress;

public class WalletPanelTests : ProfileServerTest
{
    /// <summary>
    /// Rebuilt for each test by InitializeAsync, so no test sees another's open pop-ups or waiting
    /// purchase.
    /// </summary>
    WalletRig wallet = null!;
    readonly List<string> sounds = new();

    /// <summary>
    /// The order matters: the base class sets up first, then the rig is built, and one frame runs
    /// before the new player starts. The closing assert pins the 300 coins that the sums in these
    /// tests start from, so a changed starting balance fails here and not in an unrelated place.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        wallet = WalletRig.Build();
        ProgressHooks.PlaySound = sounds.Add;
        Step();
        StartNewPlayer();
        Assert.Equal(300, Wallet.coins);
    }

    /// <summary>
    /// Builds a button on its own canvas, with its label attached before setCost so that the price
    /// has somewhere to be written. The granted callback stands for whatever the purchase unlocks,
    /// and a test that leaves it null gets a button that grants nothing.
    /// </summary>
    static BuyButton PriceButton(int cost, Action? granted = null)
    {
        var canvas = UiFactory.CreateCanvas("Shop");
        var button = UiFactory.CreateButton(canvas.transform, "Buy");
        var buy = button.gameObject.AddComponent<BuyButton>();
        buy.costText = UiFactory.CreateLabel(button.transform, "", name: "Cost");
        buy.setCost(cost);
        if (granted is not null) buy.OnConfirmBuy.AddListener(granted);
        return buy;
    }

    [Fact]
    public void A_new_player_buying_a_200_character_keeps_100_and_both_reach_the_profile()
    {
        var character = PriceButton(200, () => GameDataManager.UnlockCharacter(3));
        Assert.Equal("200", character.costText!.text);

        // The click goes through the engine button's own event here, so the link from Button to
        // BuyButton is covered as well. The other purchase tests call OnBuyClick directly.
        character.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(wallet.confirm.isOpen);
        Assert.Equal($"{Translations.inst.getText("Wallet", "T1")} 200 ¢", wallet.confirmText.text);
        // Opening the confirmation only remembers the button. The coins stay at 300 until
        // ConfirmBuy, which also clears the remembered button.
        Assert.Same(character, wallet.panel.actualBuyButton);
        Assert.Equal(300, Wallet.coins);

        wallet.panel.ConfirmBuy();
        Assert.Equal(100, Wallet.coins);
        Assert.True(GameDataManager.IsCharacterUnlocked(3));
        Assert.Null(wallet.panel.actualBuyButton);
        Assert.Equal(["coins"], sounds);
        // The save finishes over some later frames, so the stored document can be read only after
        // the log reports it.
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));
        // The whole text is compared, so field order and formatting count, not just the wallet and
        // character values.
        Assert.Equal("""{"name":"","wallet":100,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"00010203"}""", StoredDocument());
        // The bar counts down a step a frame at most: 20 steps.
        Step(20);
        Assert.Equal("100", wallet.amount.text);
    }

    [Fact]
    public void Too_few_coins_show_the_notice_and_nothing_is_spent_granted_or_saved()
    {
        bool granted = false;
        // One coin more than the balance of 300, the smallest price that has to be refused.
        var card = PriceButton(301, () => granted = true);

        card.OnBuyClick();
        Assert.True(wallet.noCoins.isOpen);
        Assert.False(wallet.confirm.isOpen);

        // Even if the confirmation were pressed, the price cannot be paid.
        wallet.panel.ConfirmBuy();
        // Thirty frames give a save that was wrongly started time to show up, either as a request
        // in flight or as the log line checked below.
        Step(30);
        Assert.False(granted);
        Assert.Equal(300, Wallet.coins);
        Assert.Equal(0, Platform.Http.HttpRequests.InFlight);
        Assert.False(Log.Contains("FIREBASE: Datos guardados"));
    }

    [Fact]
    public void Buying_with_exactly_the_price_is_allowed_and_leaves_nothing()
    {
        bool granted = false;
        // The price equals the balance of 300, so this pins the comparison as "at least the price"
        // and the result as exactly 0.
        PriceButton(300, () => granted = true).OnBuyClick();
        Assert.True(wallet.confirm.isOpen);

        wallet.panel.ConfirmBuy();
        Assert.True(granted);
        Assert.Equal(0, Wallet.coins);
    }

    [Fact]
    public void A_balance_that_dropped_while_the_confirmation_was_open_grants_nothing()
    {
        bool granted = false;
        PriceButton(200, () => granted = true).OnBuyClick();
        // Spending 150 behind the open confirmation leaves 150 against a price of 200. The check
        // made at the click is out of date by then, so ConfirmBuy has to look at the balance again
        // before it grants.
        Assert.True(Wallet.SpendCoins(150));

        wallet.panel.ConfirmBuy();
        Assert.False(granted);
        Assert.Equal(150, Wallet.coins);
        Assert.True(wallet.noCoins.isOpen);
    }

    [Fact]
    public void Confirming_with_no_purchase_waiting_does_nothing()
    {
        wallet.panel.ConfirmBuy();
        // A completed purchase plays "coins", so an empty list shows that the confirm stopped
        // before that point.
        Assert.Empty(sounds);
        Assert.Equal(300, Wallet.coins);
    }

    /// <summary>
    /// The step time is one second divided by the coins still to count when the refresh starts. A
    /// change of -200 gives 1/200 = 0.005 s and twenty steps of ten. A change of -25 gives 1/25 =
    /// 0.04 s and shows 290, 280, then 275, because the last step stops at the balance instead of
    /// passing it. With no change the text stays at 300.
    /// </summary>
    [Theory]
    [InlineData(-200, 0.005, new[] { 290, 280, 270, 260, 250, 240, 230, 220, 210, 200, 190, 180, 170, 160, 150, 140, 130, 120, 110, 100 })]
    [InlineData(-25, 0.04, new[] { 290, 280, 275 })]
    [InlineData(-100, 0.01, new[] { 290, 280, 270, 260, 250, 240, 230, 220, 210, 200 })]
    [InlineData(20, 0.05, new[] { 310, 320 })]
    [InlineData(5, 0.2, new[] { 305 })]
    [InlineData(0, 0.5, new[] { 300 })]
    public void The_bar_counts_by_ten_towards_the_balance_in_steps_of_one_second_over_the_difference(int change, double stepSeconds, int[] shown)
    {
        Assert.Equal("300", wallet.amount.text);
        // SpendCoins takes a positive amount, hence the sign change. Gains set the balance
        // directly with InitWallet, and in both cases the bar still has the old 300 to count from.
        if (change < 0) Assert.True(Wallet.SpendCoins(-change));
        else Wallet.InitWallet(300 + change);

        var seen = new List<int>();
        wallet.panel.RefreshWalletText(false);
        // The first step is already on show when RefreshWalletText returns, before a frame has
        // run, so it is read here and the loop starts at 1.
        seen.Add(int.Parse(wallet.amount.text));
        // One frame per step time: each frame shows exactly one more step.
        for (int i = 1; i < shown.Length + 3; i++)
        {
            Step(1, stepSeconds);
            seen.Add(int.Parse(wallet.amount.text));
        }

        Assert.Equal(shown, seen.Take(shown.Length));
        // The loop reads three values beyond the expected list, and these must rest on the
        // balance. That catches a count that overshoots or swings around its target.
        Assert.All(seen.Skip(shown.Length), value => Assert.Equal(300 + change, value));
    }

    [Fact]
    public void A_count_that_is_not_finished_within_a_step_time_waits()
    {
        Assert.True(Wallet.SpendCoins(200));
        wallet.panel.RefreshWalletText(false);
        Assert.Equal("290", wallet.amount.text);

        // The difference of 200 makes a step last 0.005 s. A frame of 0.004 s is too short, and
        // the next 0.001 s completes it, so the time left over from short frames has to add up.
        Step(1, 0.004);
        Assert.Equal("290", wallet.amount.text);
        Step(1, 0.001);
        Assert.Equal("280", wallet.amount.text);
    }

    [Fact]
    public void Coins_won_are_saved_at_once_with_the_notice()
    {
        // Unlike the refresh tests, this one goes through the panel, which has to change the
        // balance, open the notice and start the save in one call.
        wallet.panel.AddCoins(20);

        Assert.Equal(320, Wallet.coins);
        Assert.True(wallet.coinsWon.isOpen);
        Assert.Equal($"{Translations.inst.getText("Wallet", "T5")} 20", wallet.coinsWinnedText.text);
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));
        Assert.Contains("\"wallet\":320", StoredDocument());
    }

    [Fact]
    public void The_no_connection_notice_stays_open_when_called_twice_and_hides_the_bar()
    {
        // The bar is shown first so that finding it hidden afterwards proves something, as it
        // starts out hidden. The second NoConexion would close the notice again if the call merely
        // toggled it.
        wallet.panel.SetVisibleTopBar(true);
        wallet.panel.NoConexion();
        wallet.panel.NoConexion();

        Assert.True(wallet.noConnection.isOpen);
        Assert.False(wallet.topBar.activeSelf);
    }

    [Fact]
    public void Showing_the_top_bar_pops_it_in_from_one_and_a_half_times_its_size()
    {
        wallet.panel.SetVisibleTopBar(true);
        Assert.Equal(new Vector3(1.5f), wallet.topBar.transform.localScale);
        // Far enough in for the scale to have left 1.5, and not yet at the end. A restart by the
        // second show would put it back to 1.5 and fail the comparison with midway.
        Step(15);
        // A second show while it animates does not start again.
        var midway = wallet.topBar.transform.localScale;
        wallet.panel.SetVisibleTopBar(true);
        Assert.Equal(midway, wallet.topBar.transform.localScale);
        Step(30);
        Assert.Equal(Vector3.One, wallet.topBar.transform.localScale);

        wallet.panel.SetVisibleTopBar(false);
        Assert.False(wallet.topBar.activeSelf);
    }

    [Fact]
    public void Reconnect_leaves_the_network_room_and_starts_again_from_the_first_scene()
    {
        bool left = false;
        ProgressHooks.LeaveNetwork = () => left = true;
        SceneRegistry.Register("Elsewhere", _ => { });
        // Another scene is made active first, otherwise ending up in the menu scene would not show
        // that Reconnect loaded it.
        SceneManager.LoadScene("Elsewhere");
        Step();

        wallet.panel.Reconnect();
        Step();

        Assert.True(left);
        Assert.Equal(Boot.GameSetup.MenuScene, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_buy_button_disables_by_shrinking_away_and_resets_to_full_size()
    {
        var buy = PriceButton(50);
        var button = buy.GetComponent<Button>()!;

        buy.Disable();
        Assert.False(button.interactable);
        // One frame of a quarter second is enough to finish the shrinking. ResetButton then
        // restores the scale at once, with no frame in between.
        Step(1, 0.25);
        Assert.Equal(Vector3.Zero, buy.transform.localScale);

        buy.ResetButton();
        Assert.True(button.interactable);
        Assert.Equal(Vector3.One, buy.transform.localScale);
    }

    [Fact]
    public void The_top_bar_is_hidden_and_the_balance_written_when_the_panel_is_made()
    {
        // A second rig built after the balance is known. It also shows that the newest panel takes
        // over WalletPanel.inst.
        var other = WalletRig.Build();

        Assert.Same(other.panel, WalletPanel.inst);
        Assert.False(other.topBar.activeSelf);
        Assert.Equal("300", other.amount.text);
    }
}

/// <summary>
/// Covers the rule between upgrade cards: buying a real effect takes the other active real ones off
/// sale, while the no-effect card stands outside that rule in both directions.
/// </summary>
public class EventBuyButtonTests : GameTest
{
    /// <summary>
    /// Receives each effect passed to ProgressHooks.SetUpgradeEffect, in call order. Empty means
    /// that no team effect was set.
    /// </summary>
    readonly List<Situation> effects = new();

    static EventBuyButton Card(Transform upgrades, Situation effect)
    {
        var card = UiFactory.CreateObject(effect.ToString(), upgrades);
        var image = card.AddComponent<Image>();
        var icon = UiFactory.CreateObject("Purchased", card.transform);
        icon.SetActive(false);
        var price = UiFactory.CreateButton(card.transform, "Buy").gameObject.AddComponent<BuyButton>();
        price.costText = UiFactory.CreateLabel(price.transform, "", name: "Cost");
        // The card is switched off while EventBuyButton is added and its fields are filled, and on
        // again only at the end. Code that runs on activation therefore finds the image, icon and
        // button in place.
        card.SetActive(false);
        var eventButton = card.AddComponent<EventBuyButton>();
        eventButton.effect = effect;
        eventButton.effectImage = image;
        eventButton.pucharsedIcon = icon;
        eventButton.buyButton = price;
        card.SetActive(true);
        return eventButton;
    }

    /// <summary>
    /// Places the four cards under one shared parent and runs a frame, since the prices are written
    /// on the first one. The tests rely on the order: 0 to 2 are real effects and 3 is NOEFFECT.
    /// </summary>
    EventBuyButton[] Upgrades()
    {
        ProgressHooks.SetUpgradeEffect = effects.Add;
        var upgrades = UiFactory.CreateObject("upgrades", UiFactory.CreateCanvas("Selector").transform).transform;
        var cards = new[] { Situation.GODMODE, Situation.SCANNER, Situation.INFINITE_AMMO, Situation.NOEFFECT }.Select(s => Card(upgrades, s)).ToArray();
        Step();
        return cards;
    }

    /// <summary>
    /// A card counts as on sale only with its buy button switched on and its picture fully opaque.
    /// A card taken off sale has an alpha of 0.5.
    /// </summary>
    static bool OnSale(EventBuyButton card) => card.buyButton!.gameObject.activeSelf && card.effectImage!.color.a == 1f;

    [Fact]
    public void Prices_are_set_on_the_first_frame()
    {
        var cards = Upgrades();
        Assert.Equal(["50", "50", "50", "20"], cards.Select(c => c.buyButton!.costText!.text));
        Assert.Equal([50, 50, 50, 20], cards.Select(c => c.buyButton!.coinCost));
    }

    [Fact]
    public void Buying_the_no_effect_card_leaves_the_others_on_sale()
    {
        var cards = Upgrades();

        // ConfimBuy completes the purchase on the button itself, so neither a wallet panel nor a
        // balance is needed.
        cards[3].buyButton!.ConfimBuy();

        Assert.False(cards[3].buyButton!.gameObject.activeSelf);
        Assert.True(cards[3].pucharsedIcon!.activeSelf);
        Assert.All(cards.Take(3), card => Assert.True(OnSale(card)));
        Assert.Empty(effects);
    }

    [Fact]
    public void Buying_a_real_situation_sets_the_team_effect_and_takes_the_other_real_ones_off_sale()
    {
        var cards = Upgrades();

        cards[1].buyButton!.ConfimBuy();

        Assert.Equal([Situation.SCANNER], effects);
        Assert.True(cards[1].pucharsedIcon!.activeSelf);
        Assert.False(OnSale(cards[0]));
        Assert.False(OnSale(cards[2]));
        Assert.Equal(0.5f, cards[0].effectImage!.color.a);
        Assert.True(OnSale(cards[3]));

        // Enable has to undo both marks of being off sale, the hidden button and the faded
        // picture, and leave the purchased icon hidden.
        cards[0].Enable();
        Assert.True(OnSale(cards[0]));
        Assert.Equal(Color.white, cards[0].effectImage!.color);
        Assert.False(cards[0].pucharsedIcon!.activeSelf);
    }

    [Fact]
    public void Inactive_cards_are_left_alone()
    {
        var cards = Upgrades();
        cards[2].gameObject.SetActive(false);

        cards[0].buyButton!.ConfimBuy();

        Assert.False(OnSale(cards[1]));
        // Reads the button's own active flag, which stays true under a switched-off card unless
        // something changes it. Card 1 is the control that shows the purchase did take active
        // cards off sale.
        Assert.True(cards[2].buyButton!.gameObject.activeSelf);
    }
}
