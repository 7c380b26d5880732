using NetProto;
using Platform.Networking;
using RoomServer.Core;

namespace Game.Hosting;

/// <summary>
/// The room server inside the game, handed to the engine at start (<see cref="Network.EmbeddedRoomServer"/>):
/// for offline mode a fresh server for one player, reached without a socket; for a LAN game the room server
/// on a UDP port of this device (all its interfaces and the port of <see cref="Network.DefaultServer"/>, which
/// the game sets from its settings, unless told otherwise).
/// </summary>
public sealed class EmbeddedRoomServer : IEmbeddedRoomServer
{
    // Limits that keep a network server safe would only get in a lone player's way.
    static readonly ServerSettings Offline = new()
    {
        MessagesPerSecond = 100_000,
        MessageBurst = 1_000_000,
        MaxStrikes = 10_000,
        MaxMessageBytes = Protocol.MaxPacketBytes,
        MaxViewsPerRoom = 1_000_000,
        MaxBufferedPerRoom = 1_000_000,
    };

    readonly Func<ServerSettings> hostSettings;

    /// <param name="hostSettings">Where and how a hosted server listens; the room server port of the settings on every interface by default.</param>
    public EmbeddedRoomServer(Func<ServerSettings>? hostSettings = null)
        => this.hostSettings = hostSettings ?? (() => new ServerSettings { Port = Network.DefaultServer.Port });

    public IServerLink ConnectOffline(IServerLinkEvents events, string gameVersion)
        => new LocalServerLink(events, new RoomServerCore(Offline), gameVersion);

    public IHostedRoomServer Host(Action<string> log)
    {
        var server = new UdpRoomServer(hostSettings(), log);
        server.Start();
        return new HostedRoomServer(server);
    }
}
