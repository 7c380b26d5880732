namespace Platform.Networking;

/// <summary>Why a connection to the room server ended.</summary>
public enum DisconnectCause
{
    /// <summary>This device disconnected (<see cref="Network.Disconnect"/>), or its engine was reset.</summary>
    DisconnectedByClient,
    /// <summary>The server stopped answering: it crashed, or the network between went away.</summary>
    ConnectionLost,
    /// <summary>The server shut down and said so.</summary>
    ServerShutdown,
    /// <summary>The server disconnected this device for breaking its rules too often.</summary>
    Kicked,
}
