namespace Game.Progress;

/// <summary>
/// The persistent profile: the document kept for this device in the profile database, written whole
/// by the field serialiser with its members in this order. Unlocks are texts of two decimal digits
/// per unlocked value ("0003" = missions 0 and 3).
/// </summary>
public sealed class FirePlayerData
{
    public string name = "";
    public int wallet;
    public string missionsUnlocked = "";
    public string cardsUnlocked = "";
    public string charactersUnlocked = "";
}
