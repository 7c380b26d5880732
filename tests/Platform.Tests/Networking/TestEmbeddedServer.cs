using Game.Hosting;
using Platform.Networking;
using RoomServer.Core;

namespace Platform.Tests.Networking;

/// <summary>The room server inside the device, as the game gives it to the engine, hosting on loopback on a free port.</summary>
internal sealed class TestEmbeddedServer(ServerSettings? offline = null) : IEmbeddedRoomServer
{
    public IServerLink ConnectOffline(IServerLinkEvents events, string gameVersion)
        => new LocalServerLink(events, new RoomServerCore(offline ?? new ServerSettings { MessagesPerSecond = 100_000, MessageBurst = 1_000_000 }), gameVersion);

    public IHostedRoomServer Host(Action<string> log)
    {
        var server = new UdpRoomServer(new ServerSettings { Address = "127.0.0.1", Port = 0 }, log);
        server.Start();
        return new HostedRoomServer(server);
    }
}
