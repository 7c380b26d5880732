/*
 * Enters the main menu repeatedly on a chosen date and checks the coins, the progress label and
 * the values kept on the device. EnterMenu builds a new reward object each time, so only the
 * stored LastDay and rewardsAvailable, the static conditionReached and the wallet carry over from
 * one entry to the next. The label is still blank after 86 frames and filled by the 95th, which is
 * why the tests step 95 before they read results. InitializeAsync comes first and leaves a new
 * player with 300 coins.
 */
using Game.Progress;
using Game.Ui;
using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.UI;

namespace Game.Tests.Progress;

public class DailyRewardTests : ProfileServerTest
{
    static readonly DateTime March15 = new(2026, 3, 15, 10, 0, 0);
    WalletRig wallet = null!;
    DateTime today = March15;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The lambda reads the field at each call, so a test can move the date just by assigning
        // today.
        ProgressHooks.Now = () => today;
        wallet = WalletRig.Build();
        Step();
        StartNewPlayer();
    }

    sealed record Menu(DailyReward reward, Text progression, GameObject rewardsMsg, GameObject completedMsg);

    /// <summary>An entry to the main menu: a new reward object, checked on its first frame.</summary>
    static Menu EnterMenu()
    {
        var canvas = UiFactory.CreateCanvas("MainMenu");
        var go = UiFactory.CreateObject("DailyReward", canvas.transform);
        // Kept inactive while it is wired up, so the reward first wakes with its label and both
        // messages in place.
        go.SetActive(false);
        var reward = go.AddComponent<DailyReward>();
        var menu = new Menu(reward, UiFactory.CreateLabel(go.transform, "", name: "Progression"),
            UiFactory.CreateObject("RewardsMsg", go.transform), UiFactory.CreateObject("CompletedMsg", go.transform));
        reward.progressionText = menu.progression;
        reward.rewardsMsg = menu.rewardsMsg;
        reward.completedMsg = menu.completedMsg;
        go.SetActive(true);
        return menu;
    }

    /// <summary>
    /// Destroys the whole canvas, so the label and messages of the old entry go too.
    /// </summary>
    static void LeaveMenu(Menu menu) => EngineObject.Destroy(menu.reward.transform.root.gameObject);

    /// <summary>
    /// A missing key gives -1, which cannot be mistaken for a stored 0, the value when no rewards
    /// are left.
    /// </summary>
    static int Stored(string key) => KeyValueStore.Device.GetInt(key, -1);

    [Fact]
    public void The_first_entry_of_a_new_day_offers_two_rewards_and_gives_none_without_a_scenario()
    {
        var menu = EnterMenu();
        Step();
        Assert.Equal((2, 15), (Stored("rewardsAvailable"), Stored("LastDay")));

        // 86 frames in all, just short of the check; ten more are past it.
        Step(85);
        Assert.Equal("", menu.progression.text);
        Step(10);
        Assert.Equal("(0/2)", menu.progression.text);
        Assert.True(menu.rewardsMsg.activeSelf);
        Assert.False(menu.completedMsg.activeSelf);
        Assert.Equal(300, Wallet.coins);
    }

    [Fact]
    public void Each_return_after_a_scenario_gives_20_coins_until_two_were_given_today()
    {
        // Set by hand in place of playing a scenario; without it an entry pays nothing.
        DailyReward.conditionReached = true;
        var first = EnterMenu();
        Step(95);

        Assert.Equal(320, Wallet.coins);
        // The label counts rewards given, the maximum less those left: 2 - 1 = 1.
        Assert.Equal("(1/2)", first.progression.text);
        Assert.Equal(1, Stored("rewardsAvailable"));
        // Paying uses up the flag, so it has to be set again before each further entry.
        Assert.False(DailyReward.conditionReached);
        Assert.True(wallet.coinsWon.isOpen);
        Assert.Equal($"{Translations.inst.getText("Wallet", "T5")} 20", wallet.coinsWinnedText.text);
        // The save goes to the profile server in real time, so the stored document is read only
        // once the log confirms it.
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));
        Assert.Contains("\"wallet\":320", StoredDocument());
        LeaveMenu(first);

        DailyReward.conditionReached = true;
        var second = EnterMenu();
        Step(95);
        Assert.Equal(340, Wallet.coins);
        Assert.Equal("(2/2)", second.progression.text);
        Assert.False(second.rewardsMsg.activeSelf);
        Assert.True(second.completedMsg.activeSelf);
        LeaveMenu(second);

        DailyReward.conditionReached = true;
        var third = EnterMenu();
        Step(95);
        Assert.Equal(340, Wallet.coins);
        Assert.Equal("(2/2)", third.progression.text);
        // With both rewards given nothing is paid, and the flag is left standing.
        Assert.True(DailyReward.conditionReached);
    }

    [Fact]
    public void Returning_without_having_started_a_scenario_gives_nothing()
    {
        var menu = EnterMenu();
        Step(95);
        LeaveMenu(menu);
        var again = EnterMenu();
        Step(95);

        Assert.Equal(300, Wallet.coins);
        Assert.Equal("(0/2)", again.progression.text);
        Assert.Equal(2, Stored("rewardsAvailable"));
    }

    /// <summary>
    /// Same day keeps the stored count: 1 left of 2 shows (1/2). A different day starts over with 2
    /// left, so 14 with 0 left shows (0/2) on the 15th. Going from 31 to 1 also counts as new, so
    /// the days are compared for difference, not for which is larger.
    /// </summary>
    [Theory]
    [InlineData(null, null, "2026-03-15", "(0/2)")]
    [InlineData(15, 1, "2026-03-15", "(1/2)")]
    [InlineData(15, 0, "2026-03-15", "(2/2)")]
    // Only the day of the month counts: the 15th of another month is the same day.
    [InlineData(15, 0, "2026-04-15", "(2/2)")]
    [InlineData(14, 0, "2026-03-15", "(0/2)")]
    [InlineData(31, 0, "2026-04-01", "(0/2)")]
    public void The_day_rule_compares_the_day_of_the_month(int? lastDay, int? rewardsLeft, string date, string shown)
    {
        // A null writes no key at all, as on a device that has never shown the menu.
        if (lastDay is { } day) KeyValueStore.Device.SetInt("LastDay", day);
        if (rewardsLeft is { } left) KeyValueStore.Device.SetInt("rewardsAvailable", left);
        today = DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture);

        var menu = EnterMenu();
        Step(95);

        Assert.Equal(shown, menu.progression.text);
        Assert.Equal(today.Day, Stored("LastDay"));
    }

    [Fact]
    public void A_changed_maximum_and_amount_are_used()
    {
        DailyReward.conditionReached = true;
        var canvas = UiFactory.CreateCanvas("MainMenu");
        var go = UiFactory.CreateObject("DailyReward", canvas.transform);
        go.SetActive(false);
        var reward = go.AddComponent<DailyReward>();
        // Changed before activation, so the first check already uses them: 300 + 50 = 350 and
        // (1/3). The two message objects stay unset here, and the reward must work without them.
        reward.maxRewards = 3;
        reward.coinsAmount = 50;
        reward.progressionText = UiFactory.CreateLabel(go.transform, "");
        go.SetActive(true);
        Step(95);

        Assert.Equal(350, Wallet.coins);
        Assert.Equal("(1/3)", reward.progressionText.text);
    }
}
