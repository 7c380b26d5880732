namespace Platform.Networking;

/// <summary>How a room is made: its maximum number of players, whether it takes joiners, whether the lobby lists it.</summary>
public sealed record RoomOptions
{
    public int MaxPlayers { get; init; } = 4;

    /// <summary>A closed room takes no more players.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>A hidden room is left out of the room list; it can still be joined by its name.</summary>
    public bool IsVisible { get; init; } = true;
}
