namespace Platform.Networking;

/// <summary>
/// A room server that runs inside this device, which the game gives the engine at start
/// (<see cref="Network.EmbeddedRoomServer"/>): the engine's networking client knows the room protocol, not
/// the server. It serves offline mode (one player, no socket) and a device that hosts the room server for
/// the other devices of its local network (<see cref="Network.HostAndConnect"/>).
/// </summary>
public interface IEmbeddedRoomServer
{
    /// <summary>
    /// A fresh server for one player in this process and a link to it, already connected: packets are handed
    /// over directly and answered before the call that sent them returns.
    /// </summary>
    /// <exception cref="InvalidOperationException">The server refuses the connection (the text says why).</exception>
    IServerLink ConnectOffline(IServerLinkEvents events, string gameVersion);

    /// <summary>Starts a server on a UDP port the devices of the local network can reach; its log lines go to <paramref name="log"/>.</summary>
    /// <exception cref="InvalidOperationException">The server cannot listen (the port is taken, say; the text says why).</exception>
    IHostedRoomServer Host(Action<string> log);
}
