/*
 * Checks who receives remote calls, spawns and destroys, what is replayed to a player who joins
 * later, and what is refused. The constructor puts master into the room as player 1 and guest as
 * player 2, and the tests add further clients as they need them. Routing to Others leaves out the
 * sender, while AllViaServer sends the call back to it as well. Several tests end with a call that
 * serves as a marker: a client's messages keep their order, so once the marker arrives, the ones
 * before it have been handled.
 */
using System.Numerics;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;

namespace Platform.Tests.Networking;

/// <summary>Remote calls, spawns and destroys as the server routes, buffers and permits them.</summary>
public sealed class RoomTrafficTests : IDisposable
{
    /// <summary>
    /// A view that is there without a spawn, so any player in the room can address calls to it.
    /// </summary>
    const int SceneView = 1;

    readonly Loopback net = new();
    readonly TestClient master;
    readonly TestClient guest;

    public RoomTrafficTests()
    {
        master = net.Connect();
        guest = net.Connect();
        net.Create(master, "1234");
        net.Join(guest, "1234");
    }

    public void Dispose() => net.Dispose();

    [Fact]
    public void A_late_joiner_gets_the_spawns_and_buffered_calls_in_the_order_they_were_sent()
    {
        master.Call(SceneView, "colorSelected", RpcRouting.Others, buffered: true, 0, -1, 0, 2, "Ana");
        master.Send(new SpawnRequest("Players/Player", 100_001, new Vector3(1, 2, 3), Quaternion.Identity));
        master.Call(100_001, "SetupPlayer", RpcRouting.Others, buffered: true, "{\"name\":\"Ana\"}");
        // Once guest has this call, the server has buffered the three messages before it, so
        // guest's own call below comes after them. Being unbuffered, it must also be missing from
        // the replay.
        master.Call(SceneView, "Ping", RpcRouting.Others, buffered: false);
        Assert.True(net.Pump(() => guest.CallsNamed("Ping").Any()));
        guest.Call(SceneView, "playerReady", RpcRouting.AllViaServer, buffered: true, "{\"name\":\"Bo\"}");
        Assert.True(net.Pump(() => master.CallsNamed("playerReady").Any()));
        // The spawn, its buffered call and the destroy cancel out: a late joiner must see nothing
        // of view 100002.
        master.Send(new SpawnRequest("Zombies/Zombie", 100_002, Vector3.Zero, Quaternion.Identity));
        master.Call(100_002, "Setup", RpcRouting.Others, buffered: true, 1);
        master.Send(new DestroyRequest(100_002));
        master.Call(SceneView, "colorUnselected", RpcRouting.Others, buffered: true, 0, 0);
        Assert.True(net.Pump(() => guest.CallsNamed("colorUnselected").Any()));

        var late = net.Connect();
        net.Join(late, "1234");
        // Four buffered calls are due: colorSelected, SetupPlayer, playerReady and
        // colorUnselected. The extra frames afterwards give anything surplus time to show up.
        Assert.True(net.Pump(() => late.SinceJoined().OfType<RpcNotice>().Count() >= 4, maxFrames: 30));
        net.Pump(5);

        Assert.Equal(
            ["call 1 colorSelected 0,-1,0,2,Ana", "spawn 1 100001 Players/Player", "call 1 SetupPlayer {\"name\":\"Ana\"}",
             "call 2 playerReady {\"name\":\"Bo\"}", "call 1 colorUnselected 0,0"],
            late.SinceJoined().Where(n => n is RpcNotice or SpawnedNotice).Select(Describe));
    }

    [Fact]
    public void A_player_that_leaves_takes_its_objects_and_buffered_calls_with_it()
    {
        guest.Send(new SpawnRequest("Players/Player", 200_001, Vector3.Zero, Quaternion.Identity));
        guest.Call(200_001, "SetupPlayer", RpcRouting.Others, buffered: true, "Bo");
        // This call is on a scene view that stays, yet it must go with its sender; the master's
        // call of the same method below must remain.
        guest.Call(SceneView, "colorSelected", RpcRouting.Others, buffered: true, 1);
        master.Call(SceneView, "colorSelected", RpcRouting.Others, buffered: true, 0);
        Assert.True(net.Pump(() => guest.CallsNamed("colorSelected").Any()));
        guest.Send(new LeaveRoomRequest());
        Assert.True(net.Pump(() => master.Of<PlayerLeftNotice>().Any()));

        var late = net.Connect();
        net.Join(late, "1234");
        net.Pump(5);

        Assert.Equal(["call 1 colorSelected 0"], late.SinceJoined().Where(n => n is RpcNotice or SpawnedNotice).Select(Describe));
        // Calls to the leaver's object are refused from now on, as it is gone.
        late.Call(200_001, "SetupPlayer", RpcRouting.Others, buffered: false, "x");
        // Either outcome counts as a refusal: a notice to the caller, or a log line saying that
        // the view was just destroyed.
        Assert.True(net.Pump(() => late.Of<RejectedNotice>().Any() || net.ServerLogged("just destroyed")));
    }

    [Fact]
    public void Calls_through_the_server_reach_every_device_in_one_order_the_sender_included()
    {
        var third = net.Connect();
        net.Join(third, "1234");
        var devices = new[] { master, guest, third };
        // The starting device rotates: master, guest, third in round 0, then guest, third, master,
        // then third, master, guest. Twenty rounds of three calls make the 60 awaited below.
        for (int round = 0; round < 20; round++)
            foreach (var device in devices.Skip(round % 3).Concat(devices.Take(round % 3)))
                device.Call(SceneView, "playerReady", RpcRouting.AllViaServer, buffered: false, round);
        master.Call(SceneView, "colorSelected", RpcRouting.Others, buffered: false, 9);

        Assert.True(net.Pump(() => devices.All(d => d.CallsNamed("playerReady").Count() == 60)));
        net.Pump(3);

        var order = master.CallsNamed("playerReady").ToArray();
        Assert.Equal(order, guest.CallsNamed("playerReady"));
        Assert.Equal(order, third.CallsNamed("playerReady"));
        // An entry reads "sender:arguments", so the part before the colon shows that calls of all
        // three players are in the list.
        Assert.Equal(3, order.Select(o => o.Split(':')[0]).Distinct().Count());
        Assert.Empty(master.CallsNamed("colorSelected"));
        Assert.Equal(["1:9"], guest.CallsNamed("colorSelected"));
    }

    [Fact]
    public void Only_the_owner_or_the_master_may_destroy_a_spawned_object()
    {
        var third = net.Connect();
        net.Join(third, "1234");
        guest.Send(new SpawnRequest("Pickups/Ammo", 200_001, Vector3.Zero, Quaternion.Identity));
        guest.Send(new SpawnRequest("Pickups/Medkit", 200_002, Vector3.Zero, Quaternion.Identity));
        Assert.True(net.Pump(() => third.Of<SpawnedNotice>().Count() == 2));
        Assert.Equal(2, third.Of<SpawnedNotice>().First().Owner);

        // Player 3 neither owns the object nor is the master, so this is the case that must be
        // refused.
        third.Send(new DestroyRequest(200_001));
        Assert.True(net.Pump(() => third.Of<RejectedNotice>().Any()));
        Assert.Contains("player 3 may not destroy view 200001 of player 2", third.Of<RejectedNotice>().Single().Reason);
        Assert.Empty(master.Of<DestroyedNotice>());

        master.Send(new DestroyRequest(200_001));
        guest.Send(new DestroyRequest(200_002));
        Assert.True(net.Pump(() => third.Of<DestroyedNotice>().Count() == 2));
        // Whoever asks for a destroy gets no notice of it: guest hears only of the master's,
        // master only of the guest's, and third hears of both.
        Assert.Equal([200_001], guest.Of<DestroyedNotice>().Select(d => d.ViewId));
        Assert.Equal([200_002], master.Of<DestroyedNotice>().Select(d => d.ViewId));
    }

    [Theory]
    [InlineData("calls", 16 * 1024)]
    [InlineData("spawns", 2 * 1024)]
    public void A_rooms_buffer_is_bounded_in_bytes_and_what_would_pass_the_bound_is_refused_with_the_reason(string kind, int limit)
    {
        using var small = new Loopback(new RoomServer.Core.ServerSettings { MaxBufferedBytesPerRoom = limit });
        var host = small.Connect();
        var guest = small.Connect();
        small.Create(host, "1234");
        small.Join(guest, "1234");
        const int Sent = 20;
        // The text alone passes either limit: 20 calls of 1000 characters are 20000 bytes against
        // 16384, and 20 template names of 108 are 2160 against 2048.
        for (int i = 0; i < Sent; i++)
        {
            if (kind == "calls") host.Call(SceneView, "Setup", RpcRouting.Others, buffered: true, i, new string('x', 1000));
            else host.Send(new SpawnRequest("Zombies/" + new string('z', 100), 100_001 + i, Vector3.Zero, Quaternion.Identity));
        }
        // Unbuffered, so it gets through although the buffer is full, and it tells when all
        // attempts have been handled.
        host.Call(SceneView, "after", RpcRouting.Others, buffered: false);
        Assert.True(small.Pump(() => guest.CallsNamed("after").Any()));

        var refusals = host.Of<RejectedNotice>().ToArray();
        Assert.NotEmpty(refusals);
        Assert.All(refusals, r => Assert.Contains($"over the room's buffer limit of {limit} bytes", r.Reason));
        Assert.True(small.ServerLogged($"over the room's buffer limit of {limit} bytes"));
        int kept = Sent - refusals.Length;
        // A refused message is not delivered to those present either, so guest has seen exactly as
        // many as a late joiner will be sent.
        Assert.Equal(kept, guest.SinceJoined().Count(n => n is RpcNotice { Method: "Setup" } or SpawnedNotice));

        var late = small.Connect();
        small.Join(late, "1234");
        small.Pump(5);
        var replayed = late.SinceJoined().Where(n => n is RpcNotice or SpawnedNotice).ToArray();
        Assert.Equal(kept, replayed.Length);
        // The replay may not pass the limit, and it must come within 1200 bytes of it, a little
        // more than one of the large calls, so refusing too early fails as well.
        Assert.InRange(replayed.Sum(Size), limit - 1200, limit);
    }

    /// <summary>
    /// Writes the notice out again to learn its encoded length, the unit in which the limit is
    /// counted.
    /// </summary>
    static int Size(Notice notice)
    {
        var writer = new PacketWriter();
        notice.Write(writer);
        return writer.Length;
    }

    /// <summary>
    /// Turns notices into short texts, so that order, sender and content can be compared in one
    /// assertion.
    /// </summary>
    static string Describe(Notice notice) => notice switch
    {
        RpcNotice c => $"call {c.Sender} {c.Method} {string.Join(",", c.Arguments)}",
        SpawnedNotice s => $"spawn {s.Owner} {s.ViewId} {s.Template}",
        _ => notice.ToString(),
    };
}
