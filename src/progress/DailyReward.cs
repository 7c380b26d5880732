using System.Collections;
using System.Globalization;
using Platform.Core;
using Platform.Device;
using Platform.Runtime;
using Platform.Timing;
using Platform.UI;

namespace Game.Progress;

/// <summary>
/// Up to <see cref="maxRewards"/> small coin rewards a day, on the main menu: one each time the player
/// comes back to the menu after a scenario has been started. The day is the day of the month, so the
/// same day number in another month counts as the same day. The counters live in the device's
/// key-value store under "LastDay" and "rewardsAvailable".
/// </summary>
public sealed class DailyReward : Behaviour
{
    public const string LastDayKey = "LastDay";
    public const string RewardsAvailableKey = "rewardsAvailable";
    const float DelaySeconds = 1.5f;

    /// <summary>A scenario has been started since the last reward check; the match controller sets it.</summary>
    public static bool conditionReached;

    public int maxRewards = 2;
    public int coinsAmount = 20;

    /// <summary>Rewards given today out of the maximum, as "(1/2)".</summary>
    public Text? progressionText;

    /// <summary>Shown while rewards are still to come today.</summary>
    public GameObject? rewardsMsg;

    /// <summary>Shown once every reward of the day has been given.</summary>
    public GameObject? completedMsg;

    static DailyReward() => Engine.Reseted += () => conditionReached = false;

    protected override void Start() => StartCoroutine(Check());

    IEnumerator Check()
    {
        var store = KeyValueStore.Device;
        int today = ProgressHooks.Now().Day;
        if (store.GetInt(LastDayKey, 0) != today)
        {
            store.SetInt(RewardsAvailableKey, maxRewards);
            store.SetInt(LastDayKey, today);
        }
        int left = store.GetInt(RewardsAvailableKey, 0);

        yield return new WaitForSeconds(DelaySeconds);

        if (conditionReached && left > 0)
        {
            left--;
            if (WalletPanel.inst is { } panel) panel.AddCoins(coinsAmount);
            else Wallet.AddCoins(coinsAmount);
            store.SetInt(RewardsAvailableKey, left);
            conditionReached = false;
        }

        if (progressionText) progressionText!.text = $"({(maxRewards - left).ToString(CultureInfo.InvariantCulture)}/{maxRewards.ToString(CultureInfo.InvariantCulture)})";
        if (rewardsMsg) rewardsMsg!.SetActive(left > 0);
        if (completedMsg) completedMsg!.SetActive(left == 0);
    }
}
