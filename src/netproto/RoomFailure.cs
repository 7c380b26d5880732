namespace NetProto;

/// <summary>Why a room could not be created or joined.</summary>
public enum RoomFailure : byte
{
    /// <summary>Create: a room of that name exists (for this game version).</summary>
    Exists = 1,
    /// <summary>Join: no room of that name (for this game version).</summary>
    NotFound = 2,
    /// <summary>Join: the room holds its maximum number of players.</summary>
    Full = 3,
    /// <summary>Join: the room takes no more players.</summary>
    Closed = 4,
    /// <summary>The name is empty, too long or holds control characters.</summary>
    InvalidName = 5,
    /// <summary>Create: the maximum player count is outside what the server allows.</summary>
    InvalidMaxPlayers = 6,
    /// <summary>Create: the server holds as many rooms as it may.</summary>
    TooManyRooms = 7,
}
