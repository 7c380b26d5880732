using Platform.Runtime;

namespace Game.Progress;

/// <summary>
/// The player's coin balance. It lives in memory from the first profile read to the end of the process
/// and is kept in the profile document: every gain is saved at once, and every purchase is followed by a
/// save of the whole profile.
/// </summary>
public static class Wallet
{
    /// <summary>The balance of a new player.</summary>
    public const int StartingCoins = 300;

    static Wallet() => Engine.Reseted += () => coins = 0;

    /// <summary>The current balance.</summary>
    public static int coins { get; private set; }

    /// <summary>Sets the balance; a negative amount (a new player) gives the starting balance.</summary>
    public static void InitWallet(int amount) => coins = amount < 0 ? StartingCoins : amount;

    /// <summary>Takes <paramref name="amount"/> coins; false, with nothing taken, when the balance is lower. Does not save.</summary>
    public static bool SpendCoins(int amount)
    {
        if (coins < amount) return false;
        coins -= amount;
        return true;
    }

    /// <summary>Adds <paramref name="amount"/> coins and saves the profile.</summary>
    public static void AddCoins(int amount)
    {
        coins += amount;
        GameDataManager.SaveFireData();
    }
}
