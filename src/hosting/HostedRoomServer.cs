using Platform.Networking;
using RoomServer.Core;

namespace Game.Hosting;

/// <summary>The room server on a UDP port of this device, as the engine polls it while this device hosts a game.</summary>
internal sealed class HostedRoomServer(UdpRoomServer server) : IHostedRoomServer
{
    public int Port => server.Port;

    public void Poll(double elapsedSeconds) => server.Poll(elapsedSeconds);

    public void Stop() => server.Stop();
}
