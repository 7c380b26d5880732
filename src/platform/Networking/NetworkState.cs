namespace Platform.Networking;

/// <summary>Where this device stands with the room service.</summary>
public enum NetworkState
{
    Disconnected,
    Connecting,
    /// <summary>Connected to the server (or in offline mode), neither in the lobby nor in a room.</summary>
    Connected,
    /// <summary>Receiving the room list of its game version.</summary>
    InLobby,
    /// <summary>A room is being created or joined.</summary>
    Joining,
    InRoom,
    /// <summary>Leaving a room; back to <see cref="Connected"/> when the server confirms.</summary>
    Leaving,
}
