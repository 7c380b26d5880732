namespace Game.Progress;

/// <summary>
/// A player's record: name, chosen character and colour, and whether the player's device is the master.
/// Travels between devices as JSON written by the field serialiser, members in this order.
/// </summary>
public sealed class PlayerData
{
    public string? name;

    /// <summary>The chosen character (a lobby character number), -1 for none.</summary>
    public int selectedChar;

    /// <summary>The chosen player colour (0 to 3), -1 for none.</summary>
    public int selectedColor;

    public bool isMaster;
}
