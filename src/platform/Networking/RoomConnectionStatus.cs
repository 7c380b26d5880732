namespace Platform.Networking;

/// <summary>Where a <see cref="RoomConnection"/> stands.</summary>
public enum RoomConnectionStatus
{
    Connecting,
    Connected,
    /// <summary>Failed, lost or closed; a closed connection is not reopened.</summary>
    Closed,
}
