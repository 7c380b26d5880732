using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Networking;

namespace Platform.Tests.Networking;

/// <summary>Players in a room: the master and its hand-over, properties, and players that leave or vanish.</summary>
public sealed class RoomTests : IDisposable
{
    readonly Loopback net = new(new RoomServer.Core.ServerSettings { DisconnectTimeoutMs = 2000 });

    public void Dispose() => net.Dispose();

    [Fact]
    public void The_master_passes_to_the_earliest_remaining_player_when_it_leaves()
    {
        var first = net.Connect();
        var second = net.Connect();
        var third = net.Connect();
        net.Create(first, "1234");
        net.Join(second, "1234");
        net.Join(third, "1234");
        Assert.Equal(1, third.Joined!.Master);

        first.Send(new LeaveRoomRequest());
        Assert.True(net.Pump(() => third.Of<MasterChangedNotice>().Any() && second.Of<MasterChangedNotice>().Any()));
        Assert.Equal(2, third.Of<MasterChangedNotice>().Single().Master);
        Assert.Equal(1, third.Of<PlayerLeftNotice>().Single().Player);
        Assert.True(net.Pump(() => first.Of<LeftRoomNotice>().Any()));

        second.Connection.Close();
        Assert.True(net.Pump(() => third.Of<MasterChangedNotice>().Count() == 2));
        Assert.Equal(3, third.Of<MasterChangedNotice>().Last().Master);
        Assert.True(net.ServerLogged("player 3 is the master now"));
    }

    [Fact]
    public void Players_see_each_others_properties_in_the_room()
    {
        var ana = net.Connect(username: "Ana");
        net.Create(ana, "1234");
        var bo = net.Connect(username: "Bo");
        net.Join(bo, "1234");

        Assert.Equal("Ana", bo.Joined!.Players.Single(p => p.Number == 1).Properties["Username"]);
        Assert.True(net.Pump(() => ana.Of<PlayerJoinedNotice>().Any()));
        Assert.Equal("Bo", ana.Of<PlayerJoinedNotice>().Single().Player.Properties["Username"]);

        bo.Send(new SetPropertiesRequest(new Dictionary<string, string> { ["Username"] = "Bob", ["Colour"] = "2" }));
        Assert.True(net.Pump(() => ana.Of<PlayerPropertiesNotice>().Any()));
        var update = ana.Of<PlayerPropertiesNotice>().Single();
        Assert.Equal((2, "Bob", "2"), (update.Player, update.Properties["Username"], update.Properties["Colour"]));
        Assert.Empty(bo.Of<PlayerPropertiesNotice>());
    }

    [Fact]
    public void A_player_that_goes_silent_is_dropped_after_the_timeout_and_the_others_are_told()
    {
        var host = net.Connect();
        var guest = net.Connect();
        var lost = net.Connect();
        net.Create(host, "1234");
        net.Join(guest, "1234");
        net.Join(lost, "1234");

        lost.Connection.Drop();
        // 2 s of time-out at 60 frames a second.
        Assert.True(net.Pump(() => host.Of<PlayerLeftNotice>().Any() && guest.Of<PlayerLeftNotice>().Any(), maxFrames: 200));
        Assert.Equal(3, guest.Of<PlayerLeftNotice>().Single().Player);
        Assert.True(net.ServerLogged("connection lost"));
        Assert.Empty(host.Disconnects);
    }

    [Theory]
    [InlineData(false, DisconnectCause.ServerShutdown)]
    [InlineData(true, DisconnectCause.ConnectionLost)]
    public void A_client_learns_that_its_server_is_gone(bool vanishes, DisconnectCause expected)
    {
        var client = new TestClient(Platform.Networking.RoomConnection.Open("127.0.0.1", net.Port, "1.0", disconnectTimeoutMs: 2000));
        Assert.True(Pump(client, () => client.Connection.Status == RoomConnectionStatus.Connected, withServer: true));

        if (vanishes) net.Server.Abandon();
        else net.Server.Stop();

        Assert.True(Pump(client, () => client.Disconnects.Count > 0, withServer: false));
        Assert.Equal(expected, client.Disconnects.Single().Cause);
        Assert.Equal(RoomConnectionStatus.Closed, client.Connection.Status);
        client.Dispose();
    }

    [Fact]
    public void Connecting_where_no_server_listens_fails_with_a_reason()
    {
        int freePort;
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            freePort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var client = net.Open(port: freePort);

        Assert.True(net.Pump(() => client.Failure is not null, maxFrames: 800));
        Assert.Contains($"no room server answers at 127.0.0.1:{freePort}", client.Failure);
        Assert.Empty(client.Disconnects);
    }

    bool Pump(TestClient client, Func<bool> until, bool withServer)
    {
        for (int frame = 0; frame < 300 && !until(); frame++)
        {
            client.Connection.Poll(Loopback.Frame);
            client.Connection.Flush();
            if (withServer) net.Server.Poll(Loopback.Frame);
        }
        return until();
    }
}
