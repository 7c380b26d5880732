/*
 * Checks player numbers, the master role, properties, the reuse of places and the ways in which a
 * connection ends, with the server and its clients all in the test process. A test sends requests,
 * pumps until the expected notice has arrived and then looks through the notices that a client has
 * recorded. Numbers follow the order of joining, so the creator is player 1 and the next ones are
 * 2 and 3. Most tests pump through a Loopback; the private Pump drives a single client and can
 * leave the server out.
 */
using System.Numerics;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Networking;
using RoomServer.Core;

namespace Platform.Tests.Networking;

/// <summary>Players in a room: the master and its hand-over, properties, and players that leave or vanish.</summary>
public sealed class RoomTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own server. Two seconds are
    /// 120 frames, which fits within the 200 that the silent player's test allows.
    /// </summary>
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

        // This time the master closes its connection instead of asking to leave, and the role has
        // to pass on just the same.
        second.Connection.Close();
        // The notice of the first hand-over is still recorded, so the wait must count to two; Any
        // would hold at once.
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

        // A newcomer learns about the players already there from its own join notice, while those
        // players learn about it from a PlayerJoinedNotice.
        Assert.Equal("Ana", bo.Joined!.Players.Single(p => p.Number == 1).Properties["Username"]);
        Assert.True(net.Pump(() => ana.Of<PlayerJoinedNotice>().Any()));
        Assert.Equal("Bo", ana.Of<PlayerJoinedNotice>().Single().Player.Properties["Username"]);

        bo.Send(new SetPropertiesRequest(new Dictionary<string, string> { ["Username"] = "Bob", ["Colour"] = "2" }));
        Assert.True(net.Pump(() => ana.Of<PlayerPropertiesNotice>().Any()));
        var update = ana.Of<PlayerPropertiesNotice>().Single();
        Assert.Equal((2, "Bob", "2"), (update.Player, update.Properties["Username"], update.Properties["Colour"]));
        // The sender gets no echo of its own change.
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

    [Fact]
    public void Joining_and_leaving_any_number_of_times_never_fills_a_room_and_a_number_comes_back_last()
    {
        // Up to 128 requests go out in one batch below, so the message limits are raised to keep
        // the rate check out of this test.
        using var busy = new Loopback(new ServerSettings { MessagesPerSecond = 100_000, MessageBurst = 1_000_000 });
        var host = busy.Connect();
        var stayer = busy.Connect();
        var churner = busy.Connect();
        // Host and stayer hold two of the three places, so a single place that is not given back
        // would make the churner's next join fail.
        busy.Create(host, "1234", maxPlayers: 3);
        busy.Join(stayer, "1234");
        var numbers = new List<int>();
        int left = 0, full = 0;
        churner.Connection.Received += notice =>
        {
            if (notice is RoomJoinedNotice joined) numbers.Add(joined.LocalPlayer);
            if (notice is LeftRoomNotice) left++;
            if (notice is RoomFailedNotice) full++;
        };
        // Its first number's objects go with it; the number is handed out again only once every other one was.
        busy.Join(churner, "1234");
        // View ids belong to a player by number: 300001 is in player 3's range, as 100001 is in
        // player 1's.
        churner.Send(new SpawnRequest("Players/Player", 300_001, Vector3.Zero, Quaternion.Identity));
        churner.Call(300_001, "SetupPlayer", RpcRouting.Others, buffered: true, "first");
        churner.Send(new LeaveRoomRequest());
        Assert.True(busy.Pump(() => left == 1));

        // Every number but the two in use, once each; the next join has to take one that was used.
        int rounds = Protocol.MaxPlayerNumber - 2;
        // Starts at 1 because the join and leave above were the first round and are already
        // counted in left.
        for (int sent = 1; sent < rounds;)
        {
            int batch = Math.Min(64, rounds - sent);
            for (int i = 0; i < batch; i++)
            {
                churner.Send(new JoinRoomRequest("1234"));
                churner.Send(new LeaveRoomRequest());
            }
            sent += batch;
            // A failed join ends the wait too, so the assertion below reports it instead of a
            // time-out.
            Assert.True(busy.Pump(() => left == sent || full > 0), $"no answer after {sent} rounds");
            Assert.Equal(0, full);
        }
        // Numbers 1 and 2 are still held and all others have been used, so the one given back
        // first, 3, is due again.
        busy.Join(churner, "1234");
        // Uses the same view id as the first visit, which works only if the old object went away
        // with its owner.
        churner.Send(new SpawnRequest("Players/Player", 300_001, Vector3.Zero, Quaternion.Identity));
        var late = busy.Connect();
        busy.Create(late, "5678");
        late.Send(new LeaveRoomRequest());
        Assert.True(busy.Pump(() => host.Of<SpawnedNotice>().Count() == 2 && late.Of<LeftRoomNotice>().Any()));
        // The room is full with host, stayer and churner, so one has to go before the late client
        // can join.
        stayer.Send(new LeaveRoomRequest());
        busy.Join(late, "1234");
        busy.Pump(5);

        Assert.Equal(0, full);
        Assert.Equal(rounds + 1, numbers.Count);
        Assert.DoesNotContain(numbers, n => n is < 3 or > Protocol.MaxPlayerNumber);
        // With the range check above, this shows that each number from 3 to the maximum was given
        // out exactly once before any came back.
        Assert.Equal(rounds, numbers.Take(rounds).Distinct().Count());
        Assert.Equal(3, numbers[^1]);
        Assert.DoesNotContain(churner.Of<RejectedNotice>(), r => r.Reason.Contains("in use", StringComparison.Ordinal));
        // The late joiner sees the object of the number's present holder, and nothing its departed holder left.
        Assert.Equal(["3 300001"], late.SinceJoined().OfType<SpawnedNotice>().Select(s => $"{s.Owner} {s.ViewId}"));
        Assert.Empty(late.SinceJoined().OfType<RpcNotice>());
    }

    [Theory]
    [InlineData(false, DisconnectCause.ServerShutdown)]
    [InlineData(true, DisconnectCause.ConnectionLost)]
    public void A_client_learns_that_its_server_is_gone(bool vanishes, DisconnectCause expected)
    {
        // Opened without the Loopback's help, so that it can be polled on its own after the server
        // has gone.
        var client = new TestClient(Platform.Networking.RoomConnection.Open("127.0.0.1", net.Port, "1.0", disconnectTimeoutMs: 2000));
        Assert.True(Pump(client, () => client.Connection.Status == RoomConnectionStatus.Connected, withServer: true));

        // Stop tells the clients, so the cause is ServerShutdown; after Abandon the client has to
        // find out by its own time-out and reports ConnectionLost.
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
        // The system picks a free port for the probe, and disposing the probe releases it, so
        // nothing is listening there when the client tries.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            freePort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var client = net.Open(port: freePort);

        Assert.True(net.Pump(() => client.Failure is not null, maxFrames: 800));
        Assert.Contains($"no room server answers at 127.0.0.1:{freePort}", client.Failure);
        // A connection that was never made is reported as a failure, not as a disconnect.
        Assert.Empty(client.Disconnects);
    }

    /// <summary>
    /// Each step moves the client, and the server if wanted, on by one frame; flushing first lets
    /// the server's poll find what the client has just sent.
    /// </summary>
    bool Pump(TestClient client, Func<bool> until, bool withServer) => StepUntil(() =>
    {
        client.Connection.Poll(Loopback.Frame);
        client.Connection.Flush();
        if (withServer) net.Server.Poll(Loopback.Frame);
    }, until);
}
