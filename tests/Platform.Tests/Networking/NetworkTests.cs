/*
 * Runs this device's static Network inside the test engine against a room server on loopback,
 * while bare connections play the other devices. One pumped frame steps the engine first, then the
 * bare clients, then the server, so both ends advance together on one thread. Tests act through
 * Network or a bare client, pump until the effect shows, and then check callbacks, scene objects,
 * the log or the notices the other side received. Most of them begin with JoinHostsRoom, which
 * makes the bare client player 1 and master, and this device player 2.
 */
using System.Numerics;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Networking;
using Platform.Runtime;
using Platform.Scenes;

namespace Platform.Tests.Networking;

/// <summary>
/// This device's <see cref="Network"/> in a fresh engine, against a room server on loopback, with the other
/// devices played by bare connections.
/// </summary>
public sealed class NetworkTests : EngineTest
{
    /// <summary>
    /// Both sides name the template by this path, so a spawn request from a bare client builds the
    /// same object here.
    /// </summary>
    const string Crate = "Test/Crate";

    /// <summary>
    /// Without stepEngine the pump would move only the bare clients and the server, and Network
    /// would never get a frame.
    /// </summary>
    readonly Loopback net = new(stepEngine: true);
    readonly CallbackLog callbacks = new();

    /// <summary>
    /// Field initialisers run before the base constructor and this body after it, so the callbacks
    /// and the template are registered once the base class has done its setup.
    /// </summary>
    public NetworkTests()
    {
        Network.AddCallbackTarget(callbacks);
        Templates.Register(Crate, go =>
        {
            // The view is added ahead of the probe, which looks for it in Awake; the other way
            // round the probe would find none and report 0.
            go.AddComponent<NetworkView>();
            go.AddComponent<AwakeProbe>();
            go.AddComponent<NetworkTransformSync>();
        });
    }

    /// <summary>
    /// The engine side is torn down first, while the loopback server is still there, and only then
    /// the clients and the server.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        net.Dispose();
    }

    [Fact]
    public void Offline_the_single_room_is_created_and_joined_before_CreateRoom_returns()
    {
        var receiver = CallReceiver.Create(7);
        Network.EmbeddedRoomServer = new TestEmbeddedServer();
        Network.OfflineMode = true;

        // No frame is stepped between this call and the checks below, so creating and joining must
        // both be complete when it returns.
        Assert.True(Network.CreateRoom("SINGLEROOM", new RoomOptions { MaxPlayers = 1 }));

        Assert.Equal(["created", "joined"], callbacks.Events);
        Assert.True(Network.InRoom);
        Assert.True(Network.IsMasterClient);
        Assert.Equal(("SINGLEROOM", 1, 1), (Network.CurrentRoom!.Name, Network.CurrentRoom.PlayerCount, Network.CurrentRoom.MaxPlayers));
        receiver.View.Rpc("Note", RpcTarget.All, "all");
        receiver.View.Rpc("Note", RpcTarget.AllBufferedViaServer, "via the server");
        receiver.View.Rpc("Note", RpcTarget.Others, "others");
        // Alone in the room, the player gets the calls to all, even the one routed via the server,
        // without a step in between; the call to others has nobody to run on.
        Assert.Equal(["1:all", "1:via the server"], receiver.Calls);

        var crate = Network.Spawn(Crate, Vector3.UnitX, Quaternion.Identity)!;
        var view = crate.GetComponent<NetworkView>()!;
        // The id is the player number times 100,000 plus a running number: player 1's first object
        // is 100,001. The probe saw the same value, so the id was set before the components after
        // the view woke up.
        Assert.Equal((100_001, true, 100_001), (view.ViewId, view.IsMine, crate.GetComponent<AwakeProbe>()!.ViewIdAtAwake));
        Network.Destroy(crate);
        // Destruction takes effect during a step. The variable still holds a reference, but a
        // destroyed object converts to false.
        Step();
        Assert.False(crate);

        Network.Disconnect();
        Assert.False(Network.OfflineMode);
        Assert.Equal(NetworkState.Disconnected, Network.State);
        Assert.Equal("disconnected: DisconnectedByClient", callbacks.Events.Last());
    }

    [Fact]
    public void Without_a_room_server_from_the_game_offline_mode_and_hosting_are_refused_with_a_reason()
    {
        // The assignment does not throw; it is refused, so the property still reads false below
        // and the reason goes to the log.
        Network.OfflineMode = true;
        Assert.False(Network.HostAndConnect("1.0"));

        Assert.False(Network.OfflineMode);
        Assert.Equal(NetworkState.Disconnected, Network.State);
        Assert.Null(Network.EmbeddedServer);
        Assert.True(Log.Contains("offline mode needs a room server inside this device"));
        Assert.True(Log.Contains("cannot host a room server: the game gave the engine none"));
        // Connecting to a room server elsewhere needs nothing from the game.
        Assert.True(Network.Connect("1.0", "127.0.0.1", net.Port));
        Assert.True(net.Pump(() => Network.IsConnected));
    }

    [Fact]
    public void The_lobby_and_room_failures_come_as_callbacks()
    {
        var host = net.Connect(username: "Bo");
        // With a limit of 1 the host alone fills the room, which makes the join below fail with
        // Full.
        net.Create(host, "1234", maxPlayers: 1);
        Network.SetLocalProperty("Username", "Ana");
        Assert.True(Network.Connect("1.0", "127.0.0.1", net.Port));
        Assert.True(net.Pump(() => Network.IsConnected));
        Assert.True(Network.JoinLobby());
        Assert.True(net.Pump(() => callbacks.Events.Contains("rooms 1234 1/1")));

        Network.JoinRoom("1234");
        Assert.True(net.Pump(() => callbacks.Events.Contains("join failed 1234 Full")));
        // A failed join leaves the device in the lobby, from where it can go on to create rooms.
        Assert.Equal(NetworkState.InLobby, Network.State);
        Network.CreateRoom("1234", new RoomOptions());
        Assert.True(net.Pump(() => callbacks.Events.Contains("create failed 1234 Exists")));

        Network.CreateRoom("5678", new RoomOptions { MaxPlayers = 3 });
        Assert.True(net.Pump(() => Network.InRoom));
        Assert.True(Network.IsMasterClient);
        Network.CurrentRoom!.IsOpen = false;
        var guest = net.Connect(username: "Cy");
        guest.Send(new JoinRoomRequest("5678"));
        Assert.True(net.Pump(() => guest.Of<RoomFailedNotice>().Any()));
        Assert.Equal(RoomFailure.Closed, guest.Of<RoomFailedNotice>().Single().Reason);
        Network.CurrentRoom.IsOpen = true;
        // Two frames let the reopening reach the server before the guest asks again; Join fails
        // the test on the first refusal.
        net.Pump(2);
        net.Join(guest, "5678");
        Assert.True(net.Pump(() => callbacks.Events.Contains("entered 2 Cy")));
        Assert.Equal("Ana", guest.Joined!.Players.Single(p => p.Number == 1).Properties["Username"]);

        // How many room lists arrive depends on timing, so all are dropped but the one exact text,
        // which must therefore occur once. The other callbacks are compared in full and in order.
        Assert.Equal(["connected", "lobby", "rooms 1234 1/1", "join failed 1234 Full", "create failed 1234 Exists", "created", "joined", "entered 2 Cy"],
            callbacks.Events.Where(e => !e.StartsWith("rooms", StringComparison.Ordinal) || e == "rooms 1234 1/1"));
    }

    [Fact]
    public void Remote_calls_run_marked_methods_between_frames_with_their_arguments_and_sender()
    {
        var receiver = CallReceiver.Create(7);
        var host = JoinHostsRoom();

        host.Call(7, "Typed", RpcRouting.Others, false, 3, true, 1.5f, "ready", new Vector2(1, 2), new Vector3(1, 2, 3), Quaternion.Identity, new[] { true, false });
        host.Call(7, "Note", RpcRouting.Others, false, "second");
        // This call and the next must both be dropped: Secret is not marked as a remote call, and
        // Note has no version that takes an int.
        host.Call(7, "Secret", RpcRouting.Others, false, "x");
        host.Call(7, "Note", RpcRouting.Others, false, 5);
        // Waits for the log line of the last call sent, so that the earlier ones have had their
        // turn as well.
        Assert.True(net.Pump(() => receiver.Calls.Count >= 2 && Log.Contains("'Note'(Int)")));

        // "1:second" lacks the "(after update)" suffix, which shows that the call ran before that
        // frame's Update.
        Assert.Equal(["3 True 1.5 ready <1, 2> <1, 2, 3> {X:0 Y:0 Z:0 W:1} True,False", "1:second"], receiver.Calls);
        Assert.True(Log.Contains("has no remote call 'Secret'(Text); dropped the call from player 1"));
    }

    [Fact]
    public void A_call_to_all_runs_here_before_Rpc_returns_and_once_on_the_others()
    {
        var receiver = CallReceiver.Create(7);
        var host = JoinHostsRoom();

        // Called between frames, after the last one's updates.
        receiver.View.Rpc("Note", RpcTarget.All, "all");
        // The frame count still belongs to the last frame, whose Update has run, hence the suffix.
        // The sender is 2 because this device joined second.
        Assert.Equal(["2:all (after update)"], receiver.Calls);
        receiver.View.Rpc("Note", RpcTarget.Others, "others");
        receiver.View.Rpc("Note", RpcTarget.AllViaServer, "via");
        // Nothing has been pumped yet: the call to others never runs here, and the one via the
        // server has still to make its round trip.
        Assert.Single(receiver.Calls);
        Assert.True(net.Pump(() => receiver.Calls.Count == 2 && host.CallsNamed("Note").Count() == 3));
        // A few spare frames, so that a call wrongly delivered twice would show up in the lists
        // below.
        net.Pump(3);

        Assert.Equal(["2:all (after update)", "2:via"], receiver.Calls);
        Assert.Equal(["2:all", "2:others", "2:via"], host.CallsNamed("Note"));
    }

    [Fact]
    public void A_room_scene_load_is_followed_and_calls_wait_for_the_scene()
    {
        // Each scene adds its own receiver here as it loads, so the count tells which scenes have
        // been built and an entry's calls tell what reached it.
        var arenaCalls = new List<CallReceiver>();
        SceneRegistry.Register("00_Menu", _ => new GameObject("menu"));
        SceneRegistry.Register("Arena", _ => arenaCalls.Add(CallReceiver.Create(5, "arena")));
        SceneRegistry.Register("Arena2", _ => arenaCalls.Add(CallReceiver.Create(6, "arena2")));
        SceneManager.LoadScene("00_Menu");
        Network.AutomaticallySyncScene = true;
        var host = net.Connect();
        net.Create(host, "1234");
        host.Send(new LoadSceneRequest("Arena"));
        // Sent before this device is in the room, so it can only arrive because it is buffered for
        // those who join later.
        host.Call(5, "Note", RpcRouting.Others, buffered: true, "buffered");
        net.Pump(2);

        JoinRoom("1234");
        Assert.True(net.Pump(() => arenaCalls.Count == 1 && arenaCalls[0].Calls.Count == 1));
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
        Assert.Equal(["1:buffered"], arenaCalls[0].Calls);

        host.Send(new LoadSceneRequest("Arena2"));
        // Sent right behind the scene load: view 6 does not exist here until Arena2 is built, so
        // the call has to be held back until then.
        host.Call(6, "Note", RpcRouting.Others, buffered: false, "live");
        Assert.True(net.Pump(() => arenaCalls.Count == 2 && arenaCalls[1].Calls.Count == 1));
        Assert.Equal("Arena2", SceneManager.GetActiveScene().name);
        Assert.Equal(["1:live"], arenaCalls[1].Calls);
        Assert.False(Log.Contains("not on this device"));
    }

    [Fact]
    public void The_masters_scene_load_reaches_the_others()
    {
        SceneRegistry.Register("00_Menu", _ => new GameObject("menu"));
        SceneRegistry.Register("01_Game", _ => new GameObject("game"));
        Network.AutomaticallySyncScene = true;
        Assert.True(Network.Connect("1.0", "127.0.0.1", net.Port));
        Assert.True(net.Pump(() => Network.IsConnected));
        Network.CreateRoom("1234", new RoomOptions());
        Assert.True(net.Pump(() => Network.InRoom));
        var guest = net.Connect();
        net.Join(guest, "1234");

        var load = Network.LoadScene("01_Game");

        // Waits for both ends, as the local load and the notice to the guest finish independently.
        Assert.True(net.Pump(() => load.isDone && guest.Of<SceneLoadNotice>().Any()));
        Assert.Equal("01_Game", guest.Of<SceneLoadNotice>().Single().Scene);
        Assert.Equal("01_Game", SceneManager.GetActiveScene().name);
        var late = net.Connect();
        net.Join(late, "1234");
        // Someone who joins after the load learns the scene from the join notice itself.
        Assert.Equal("01_Game", late.Joined!.Scene);
    }

    [Fact]
    public void Spawned_objects_come_with_their_owner_and_go_as_the_owner_or_master_says()
    {
        var host = JoinHostsRoom();

        // The bare client picks the id itself, from player 1's range.
        host.Send(new SpawnRequest(Crate, 100_001, new Vector3(1, 2, 3), Quaternion.Identity));
        Assert.True(net.Pump(() => Network.FindView(100_001) is not null));
        var theirs = Network.FindView(100_001)!;
        Assert.Equal((1, false, new Vector3(1, 2, 3), 100_001), (theirs.OwnerNumber, theirs.IsMine, theirs.transform.position, theirs.GetComponent<AwakeProbe>()!.ViewIdAtAwake));

        // This device is player 2, neither the owner nor the master, so the request is turned
        // down; the three frames give a wrongful destruction time to show.
        Network.Destroy(theirs.gameObject);
        net.Pump(3);
        Assert.True(theirs);
        Assert.True(Log.Contains("player 2 may not destroy"));
        host.Send(new DestroyRequest(100_001));
        Assert.True(net.Pump(() => !theirs));

        var mine = Network.Spawn(Crate, new Vector3(4, 0, 0), Quaternion.Identity)!.GetComponent<NetworkView>()!;
        // Player 2's first object, 2 x 100,000 + 1, available at once without waiting for the
        // server.
        Assert.Equal((200_001, true), (mine.ViewId, mine.IsMine));
        Assert.True(net.Pump(() => host.Of<SpawnedNotice>().Any()));
        Assert.Equal(new SpawnedNotice(2, 200_001, Crate, new Vector3(4, 0, 0), Quaternion.Identity), host.Of<SpawnedNotice>().Single());

        host.Send(new SpawnRequest(Crate, 100_002, Vector3.Zero, Quaternion.Identity));
        Assert.True(net.Pump(() => Network.FindView(100_002) is not null));
        var orphan = Network.FindView(100_002)!;
        host.Send(new LeaveRoomRequest());
        // When the owner leaves, its objects go with it and the master role passes to player 2,
        // while player 2's own object stays.
        Assert.True(net.Pump(() => !orphan && Network.IsMasterClient));
        Assert.True(mine);
        // Skips "connected". The host set no Username, so "player left 1 " ends in a space.
        Assert.Equal(["joined", "player left 1 ", "master 2"], callbacks.Events.Skip(1));
    }

    [Fact]
    public void Another_players_object_glides_to_each_new_pose_at_the_sync_rate()
    {
        var host = JoinHostsRoom();
        host.Send(new SpawnRequest(Crate, 100_001, Vector3.Zero, Quaternion.Identity));
        Assert.True(net.Pump(() => Network.FindView(100_001) is not null));
        var crate = Network.FindView(100_001)!.transform;

        host.Send(new StateRequest([new StateEntry(100_001, Pose(new Vector3(1, 0, 0)))]));
        Assert.True(net.Pump(() => crate.position == new Vector3(1, 0, 0)));
        host.Send(new StateRequest([new StateEntry(100_001, Pose(new Vector3(2, 0, 0)))]));
        // Waits for the new target and not for the position, so the next check catches the crate
        // on its way between 1 and 2.
        Assert.True(net.Pump(() => crate.GetComponent<NetworkTransformSync>()!.TargetPosition.X == 2));

        Assert.InRange(crate.position.X, 1.01f, 1.99f);
        // The number of frames in one sync interval: at 10 updates a second it would be 60 / 10 =
        // 6. By then the glide must have arrived.
        net.Pump((int)Math.Ceiling(60 / Network.SyncRate));
        Assert.Equal(2f, crate.position.X, 3);
    }

    [Fact]
    public void An_owned_object_sends_its_pose_at_a_low_rate_while_it_moves()
    {
        var host = JoinHostsRoom();
        var mine = Network.Spawn(Crate, Vector3.Zero, Quaternion.Identity)!;
        // Lets the spawn and its first poses go out before the received notices are cleared, so
        // that only the movement is counted.
        net.Pump(10);
        host.Received.Clear();

        for (int frame = 0; frame < 60; frame++)
        {
            mine.transform.position += new Vector3(0.1f, 0, 0);
            net.Pump(1);
        }
        net.Pump(2);

        var updates = host.Of<StateNotice>().ToArray();
        // 60 frames are one second, so this allows about ten updates and not one a frame.
        Assert.InRange(updates.Length, 8, 12);
        var last = new PacketReader(updates[^1].Entries.Single().Data).ReadVector3();
        // The object ends at 60 x 0.1 = 6. The last pose sent may be up to 6 frames old, hence
        // 5.4, and the extra 0.01 takes up float rounding.
        Assert.InRange(last.X, 5.4f, 6.01f);
        Assert.All(updates, u => Assert.Equal(2, u.Sender));
        host.Received.Clear();
        net.Pump(30);
        // Half a second at rest must send no pose at all.
        Assert.Empty(host.Of<StateNotice>());
    }

    [Fact]
    public void A_reset_engine_says_goodbye_so_the_others_see_it_leave_at_once()
    {
        var host = JoinHostsRoom();

        Engine.Reset();

        Assert.Equal(NetworkState.Disconnected, Network.State);
        // Only half a second of frames is allowed, so the others must hear of the departure
        // promptly.
        Assert.True(net.Pump(() => host.Of<PlayerLeftNotice>().Any(), maxFrames: 30));
        Assert.Equal(1, net.Server.Core.ClientCount);
    }

    [Fact]
    public void A_lost_server_is_reported_and_the_rooms_objects_go()
    {
        Network.DisconnectTimeoutMs = 1000;
        JoinHostsRoom();
        var mine = Network.Spawn(Crate, Vector3.Zero, Quaternion.Identity)!;

        // The device has to notice the silence by itself: the cause is ConnectionLost, unlike the
        // ServerShutdown a guest is told of when its host disconnects. The 120 frames are 2
        // seconds, twice the timeout set above.
        net.Server.Abandon();

        Assert.True(net.Pump(() => callbacks.Events.Contains("disconnected: ConnectionLost"), maxFrames: 120));
        Assert.False(Network.InRoom);
        Step();
        Assert.False(mine);
        Assert.True(Log.Contains("Network: disconnected: ConnectionLost"));
    }

    [Fact]
    public void A_device_can_host_the_room_server_for_the_others()
    {
        var receiver = CallReceiver.Create(7);
        Network.EmbeddedRoomServer = new TestEmbeddedServer();
        Assert.True(Network.HostAndConnect("1.0"));
        int port = Network.EmbeddedServer!.Port;
        Assert.True(net.Pump(() => Network.IsConnected));
        Network.CreateRoom("1234", new RoomOptions());
        Assert.True(net.Pump(() => Network.InRoom));

        // Connect would go to the loopback's own server, so the guest is opened on the hosted
        // server's port and waited for by hand.
        var guest = net.Open(port: port);
        Assert.True(net.Pump(() => guest.Connection.Status == RoomConnectionStatus.Connected));
        guest.Send(new JoinRoomRequest("1234"));
        Assert.True(net.Pump(() => callbacks.Events.Contains("entered 2 ")));
        guest.Call(7, "Note", RpcRouting.Others, false, "hello host");
        Assert.True(net.Pump(() => receiver.Calls.Count == 1));
        Assert.Equal("2:hello host", receiver.Calls[0]);
        Assert.True(Log.Contains("RoomServer: client 1 [127.0.0.1:"));

        Network.Disconnect();
        Assert.Null(Network.EmbeddedServer);
        // Disconnecting also ends the hosted server, and the guest is told the cause.
        Assert.True(net.Pump(() => guest.Disconnects.Count > 0));
        Assert.Equal(DisconnectCause.ServerShutdown, guest.Disconnects.Single().Cause);
    }

    /// <summary>Another device makes room "1234"; this device connects and joins it as player 2.</summary>
    TestClient JoinHostsRoom()
    {
        // The default version "1.0" must match the one JoinRoom connects with, as rooms are kept
        // apart by game version.
        var host = net.Connect();
        net.Create(host, "1234");
        JoinRoom("1234");
        return host;
    }

    /// <summary>
    /// Connects first and asks for the room only once connected; both are waited for, so the caller
    /// may use the room straight away.
    /// </summary>
    void JoinRoom(string name)
    {
        Assert.True(Network.Connect("1.0", "127.0.0.1", net.Port));
        Assert.True(net.Pump(() => Network.IsConnected));
        Assert.True(Network.JoinRoom(name));
        Assert.True(net.Pump(() => Network.InRoom), $"could not join '{name}'");
    }

    /// <summary>
    /// Position first, then rotation: the layout the transform sync exchanges, which has to change
    /// here whenever it changes there.
    /// </summary>
    static byte[] Pose(Vector3 position)
    {
        var writer = new PacketWriter();
        writer.WriteVector3(position);
        writer.WriteQuaternion(Quaternion.Identity);
        return writer.ToArray();
    }
}
