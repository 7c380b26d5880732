namespace Game.Match;

/// <summary>What a situation card (or a bought event card) changes for the players it affects.</summary>
public enum Situation
{
    GODMODE = 0,
    INFINITE_AMMO = 1,
    SCANNER = 2,
    INJURED = 3,
    DISARMED = 4,
    BLIND = 5,
    NOEFFECT = 6,
    NONE = 7,
}
