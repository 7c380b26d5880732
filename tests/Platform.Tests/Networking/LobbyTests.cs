/*
 * Drives a real room server and several bare clients on the test's own thread and checks which
 * rooms each client is told about. A request takes effect only once the loopback is pumped, so a
 * test sends, pumps until the expected notice has arrived, and then reads what the client
 * received. xUnit builds a new instance of the class for each test case, so each case starts with
 * its own server and no rooms. Listed turns the newest room list into short text that a wait can
 * compare.
 */
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using RoomServer.Core;

namespace Platform.Tests.Networking;

/// <summary>The lobby's room list and creating and joining rooms by name, through a real server on loopback.</summary>
public sealed class LobbyTests : IDisposable
{
    readonly Loopback net = new();

    public void Dispose() => net.Dispose();

    [Fact]
    public void Only_clients_of_the_same_game_version_see_and_join_each_others_rooms()
    {
        var host = net.Connect("1.0");
        net.Create(host, "1234");
        var sameVersion = net.Connect("1.0");
        var otherVersion = net.Connect("1.1");
        sameVersion.Send(new JoinLobbyRequest());
        otherVersion.Send(new JoinLobbyRequest());
        // Both lists must have arrived before they are compared, otherwise the empty list expected
        // below could not be told from no answer yet.
        Assert.True(net.Pump(() => sameVersion.Of<RoomListNotice>().Any() && otherVersion.Of<RoomListNotice>().Any()));

        // One player (the host), and the limit of 4 and open state that Create uses by default.
        Assert.Equal([new RoomSummary("1234", 1, 4, true)], sameVersion.Of<RoomListNotice>().Last().Rooms);
        Assert.Empty(otherVersion.Of<RoomListNotice>().Last().Rooms);

        otherVersion.Send(new JoinRoomRequest("1234"));
        Assert.True(net.Pump(() => otherVersion.Of<RoomFailedNotice>().Any()));
        Assert.Equal(RoomFailure.NotFound, otherVersion.Of<RoomFailedNotice>().Single().Reason);
        // The name is free in the other version's lobby.
        net.Create(otherVersion, "1234");
        Assert.True(otherVersion.Joined!.Created);
        Assert.Equal(1, otherVersion.Number);
    }

    [Fact]
    public void The_room_list_follows_rooms_as_they_fill_and_empty()
    {
        var watcher = net.Connect();
        watcher.Send(new JoinLobbyRequest());
        Assert.True(net.Pump(() => watcher.Of<LobbyJoinedNotice>().Any()));
        var host = net.Connect();
        var guest = net.Connect();

        net.Create(host, "5678", maxPlayers: 2);
        // Each change is waited for before the next is made, so every state has to show up in a
        // list of its own and cannot be skipped over.
        Assert.True(net.Pump(() => Listed(watcher) == "5678 1/2 open"));
        net.Join(guest, "5678");
        Assert.True(net.Pump(() => Listed(watcher) == "5678 2/2 open"));
        // Only the open flag is given; the nulls leave the other options alone, so the room stays
        // listed at 2/2 and just turns closed.
        host.Send(new RoomOptionsRequest(null, false, null));
        Assert.True(net.Pump(() => Listed(watcher) == "5678 2/2 closed"));
        host.Send(new LeaveRoomRequest());
        guest.Send(new LeaveRoomRequest());
        // The empty text means a list without rooms has arrived; before any list, Listed gives
        // "none" instead.
        Assert.True(net.Pump(() => Listed(watcher) == ""));
        Assert.True(net.ServerLogged("room '5678' (game version 1.0) is empty and closes"));
    }

    [Theory]
    [InlineData("full", RoomFailure.Full)]
    [InlineData("closed", RoomFailure.Closed)]
    [InlineData("full and closed", RoomFailure.Full)]
    [InlineData("not found", RoomFailure.NotFound)]
    [InlineData("name taken", RoomFailure.Exists)]
    [InlineData("too many players", RoomFailure.InvalidMaxPlayers)]
    public void Creating_or_joining_fails_with_the_reason_and_the_client_may_try_again(string situation, RoomFailure expected)
    {
        var host = net.Connect();
        net.Create(host, "4321", maxPlayers: 2);
        // "full and closed" matches this line and the next, so the room is both, and the expected
        // reason shows that Full is reported ahead of Closed. The host and this one guest fill the
        // two places.
        if (situation.Contains("full")) net.Join(net.Connect(), "4321");
        if (situation.Contains("closed")) host.Send(new RoomOptionsRequest(null, false, null));
        // Connecting pumps frames, which also gives the host's closing request time to reach the
        // server before the late client asks.
        var late = net.Connect();
        late.Send(situation switch
        {
            "not found" => new JoinRoomRequest("8888"),
            "name taken" => new CreateRoomRequest("4321", 4, true, true),
            "too many players" => new CreateRoomRequest("7777", 17, true, true),
            _ => new JoinRoomRequest("4321"),
        });

        Assert.True(net.Pump(() => late.Of<RoomFailedNotice>().Any()));
        Assert.Equal(expected, late.Of<RoomFailedNotice>().Single().Reason);
        Assert.Null(late.Joined);
        // A refusal is an ordinary answer and not a rejected message, so the same connection can
        // go on to create a room.
        Assert.Empty(late.Of<RejectedNotice>());
        net.Create(late, "1111");
        Assert.True(late.Joined!.Created);
    }

    [Fact]
    public void A_hidden_room_is_left_out_of_the_list_but_can_be_joined_by_name()
    {
        var host = net.Connect();
        net.Create(host, "DEV1", visible: false);
        var guest = net.Connect();
        guest.Send(new JoinLobbyRequest());
        // Waits for the first list, so that the empty one below is the server's answer.
        Assert.True(net.Pump(() => guest.Of<RoomListNotice>().Any()));

        Assert.Empty(guest.Of<RoomListNotice>().Last().Rooms);
        net.Join(guest, "DEV1");
        Assert.Equal(2, guest.Number);
    }

    [Fact]
    public void One_client_making_and_leaving_rooms_as_fast_as_it_can_does_not_flood_the_lobby()
    {
        // The flooder sends 120 x 2 x 2 = 480 packets, so even a strike for each of them would
        // stay far below this limit.
        var settings = new ServerSettings { MaxStrikes = 10_000 };
        using var lobby = new Loopback(settings);
        var watchers = Enumerable.Range(0, 5).Select(_ => lobby.Connect()).ToArray();
        foreach (var watcher in watchers) watcher.Send(new JoinLobbyRequest());
        Assert.True(lobby.Pump(() => watchers.All(w => w.Of<RoomListNotice>().Any())));
        var flooder = lobby.Connect();

        // Two seconds of twice the packets a client may send: a room made and left again, twice a frame.
        const int Frames = 120;
        for (int frame = 0; frame < Frames; frame++)
        {
            for (int i = 0; i < 2; i++)
            {
                flooder.Send(new CreateRoomRequest($"room {frame}.{i}", 4, true, true));
                flooder.Send(new LeaveRoomRequest());
            }
            lobby.Pump(1);
        }
        // One more second without new requests, so that list updates held back by the rate limit
        // can still go out.
        lobby.Pump(60);

        // 180 frames at 1/60 s make 3 seconds.
        double seconds = (Frames + 60) * Loopback.Frame;
        int created = lobby.ServerLog.Count(l => l.Contains("created room", StringComparison.Ordinal));
        // The upper bound is the message allowance for the whole run, the burst plus 3 seconds of
        // refill, divided by what one room costs. At least one room must get through, or the test
        // would prove nothing.
        Assert.InRange(created, 1, (settings.MessageBurst + seconds * settings.MessagesPerSecond) / settings.RoomCreationCost);
        Assert.True(lobby.ServerLogged($"(a room costs {settings.RoomCreationCost})"));
        foreach (var watcher in watchers)
        {
            // The list on joining the lobby, then at most the allowed rate; the last one shows how things ended.
            Assert.InRange(watcher.Of<RoomListNotice>().Count(), 2, 1 + Math.Ceiling(seconds * settings.RoomListsPerSecond) + 1);
            Assert.Empty(watcher.Of<RoomListNotice>().Last().Rooms);
        }
    }

    /// <summary>
    /// For example "5678 1/2 open", with several rooms joined by semicolons.
    /// </summary>
    static string Listed(TestClient client)
        => client.Of<RoomListNotice>().LastOrDefault() is { } list
            ? string.Join(";", list.Rooms.Select(r => $"{r.Name} {r.PlayerCount}/{r.MaxPlayers} {(r.IsOpen ? "open" : "closed")}"))
            : "none";
}
