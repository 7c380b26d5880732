/*
 * Tests the room server that runs inside the game in both of its uses: offline, where creating a
 * room puts the player in it at once without a step, and as a host that a second connection joins
 * over UDP. Run steps the engine and also polls and flushes the guest, which is a bare connection
 * that the engine does not drive. Network is static, so Dispose disconnects it before the base
 * class resets the engine.
 */
using Game.Hosting;
using NetProto.ToServer;
using Platform.Networking;
using Platform.Runtime;
using RoomServer.Core;

namespace Game.Tests.Hosting;

/// <summary>The room server the game runs inside the device, given to the engine at start.</summary>
public class EmbeddedRoomServerTests : GameTest
{
    public override void Dispose()
    {
        Network.Disconnect();
        base.Dispose();
    }

    [Fact]
    public void After_start_offline_mode_plays_a_room_inside_the_device()
    {
        // Nothing in this test assigns the server; it is in place once the base constructor has
        // run.
        Assert.IsType<EmbeddedRoomServer>(Network.EmbeddedRoomServer);

        Network.OfflineMode = true;
        Assert.True(Network.CreateRoom("SINGLEROOM", new RoomOptions { MaxPlayers = 1 }));

        Assert.True(Network.InRoom);
        Assert.True(Network.IsMasterClient);
        Assert.Equal(("SINGLEROOM", 1), (Network.CurrentRoom!.Name, Network.CurrentRoom.PlayerCount));
    }

    [Fact]
    public void A_hosting_device_serves_another_over_udp_until_it_disconnects()
    {
        // Port 0 lets the system pick a free port, which the guest below reads from the running
        // server.
        Network.EmbeddedRoomServer = new EmbeddedRoomServer(() => new ServerSettings { Address = "127.0.0.1", Port = 0 });
        Assert.True(Network.HostAndConnect("1.0"));
        Assert.True(Run(() => Network.IsConnected));
        Assert.True(Network.CreateRoom("LAN", new RoomOptions { MaxPlayers = 2 }));
        Assert.True(Run(() => Network.InRoom));

        using var guest = RoomConnection.Open("127.0.0.1", Network.EmbeddedServer!.Port, "1.0");
        var closed = new List<DisconnectCause>();
        guest.Disconnected += (cause, _) => closed.Add(cause);
        Assert.True(Run(() => guest.Status == RoomConnectionStatus.Connected, guest));
        guest.Send(new JoinRoomRequest("LAN"));
        Assert.True(Run(() => Network.CurrentRoom!.PlayerCount == 2, guest));

        Network.Disconnect();
        Assert.Null(Network.EmbeddedServer);
        // The host has already dropped its server here, but the guest learns of it only by
        // polling; the cause must be a shutdown, not a timeout.
        Assert.True(Run(() => closed.Count > 0, guest));
        Assert.Equal(DisconnectCause.ServerShutdown, closed[0]);
    }

    /// <summary>Steps the engine (and the guest's connection) until the condition holds, at most five seconds of frames.</summary>
    static bool Run(Func<bool> condition, RoomConnection? guest = null) => StepUntil(() =>
    {
        Engine.Step(Frame);
        guest?.Poll(Frame);
        guest?.Flush();
    }, condition);
}
