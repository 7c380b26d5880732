/*
 * Sends the server malformed, forbidden, oversized or excessive traffic and checks that it is
 * refused with a reason and logged while the others play on. The constructor sets up player 1 with
 * view 100001 and player 2 with view 200001, and the packets are built around these ids. Build and
 * Named make packets that go out through SendRaw from a client already in the room. BareClient
 * connects with LiteNetLib alone, for connection requests and sizes of the test's choosing; it
 * moves only when Step is called, which pumps the server too.
 */
using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Networking;
using RoomServer.Core;

namespace Platform.Tests.Networking;

/// <summary>The server checks every packet: bad or forbidden ones are dropped and logged while the room goes on.</summary>
public sealed class SafetyTests : IDisposable
{
    /// <summary>
    /// The limit that the refusal texts quote; the "too big" packet has 5000 bytes to pass it.
    /// </summary>
    readonly Loopback net = new(new ServerSettings { MaxMessageBytes = 4096 });
    readonly TestClient master;
    readonly TestClient guest;

    public SafetyTests()
    {
        master = net.Connect();
        guest = net.Connect();
        net.Create(master, "1234");
        net.Join(guest, "1234");
        master.Send(new SpawnRequest("Players/Player", 100_001, Vector3.Zero, Quaternion.Identity));
        guest.Send(new SpawnRequest("Players/Player", 200_001, Vector3.Zero, Quaternion.Identity));
        // Both views must exist before a test begins, since the cases about ids in use and objects
        // of others depend on them.
        Assert.True(net.Pump(() => master.Of<SpawnedNotice>().Any() && guest.Of<SpawnedNotice>().Any()));
    }

    public void Dispose() => net.Dispose();

    /// <summary>
    /// The first value selects the packet in Build and must match a case there; the second is a
    /// part of the reason that the server must give.
    /// </summary>
    [Theory]
    [InlineData("not a request", "unknown message type 255")]
    [InlineData("a server notice claiming another sender", "unknown message type 74")]
    [InlineData("cut short", "the packet ends early")]
    [InlineData("bytes left over", "unexpected bytes at the end")]
    [InlineData("too big", "over the limit of 4096")]
    [InlineData("text that is not UTF-8", "not valid UTF-8")]
    [InlineData("an argument of no known type", "unknown argument type 99")]
    [InlineData("a number that is not one", "must be finite")]
    [InlineData("a method name with a path", "letters, digits and underscores")]
    [InlineData("a template name with a path", "must be plain text")]
    [InlineData("a call to a view that never existed", "view 300001 does not exist")]
    [InlineData("a spawn under another player's ids", "view id 100005 is not one of player 2's")]
    [InlineData("a spawn of an id in use", "view id 200001 is in use")]
    [InlineData("the state of another player's object", "player 2 does not own view 100001")]
    [InlineData("the state of a scene object, not being master", "only the master sends the state of scene view 5")]
    [InlineData("a scene load, not being master", "only the room's master may load a scene")]
    [InlineData("a room change, not being master", "only the room's master may change the room")]
    [InlineData("a name with a control character", "a property value must be plain text")]
    [InlineData("a name with a bidirectional override", "a property value must be plain text")]
    [InlineData("a name with an invisible character", "a property value must be plain text")]
    [InlineData("a name with a trailing blank", "a property value must be plain text")]
    public void A_bad_or_forbidden_packet_is_dropped_and_logged_and_the_room_goes_on(string packet, string reason)
    {
        guest.SendRaw(Build(packet));
        // A valid call from the same client right behind the bad packet: its arrival shows that
        // the bad one has been dealt with and that the connection still works.
        guest.Call(1, "after", RpcRouting.AllViaServer);

        Assert.True(net.Pump(() => master.CallsNamed("after").Any() && guest.Of<RejectedNotice>().Any()));
        Assert.Contains(reason, guest.Of<RejectedNotice>().Single().Reason);
        Assert.True(net.ServerLogged("rejected"), "the rejection was not logged");
        Assert.True(net.ServerLogged(reason));
        // Nothing of the bad packet reached the master; the call after it did, stamped with its true sender.
        Assert.Equal(["2:"], master.CallsNamed("after"));
        // Apart from joins and spawns the master got a single notice, the call, so no other effect
        // of the bad packet came through.
        Assert.Equal([typeof(RpcNotice)], master.SinceJoined().Where(n => n is not (PlayerJoinedNotice or SpawnedNotice)).Select(n => n.GetType()));
        Assert.Empty(guest.Disconnects);
        Assert.Equal(2, net.Server.Core.ClientCount);
    }

    [Fact]
    public void A_room_name_cannot_forge_lines_in_the_servers_log()
    {
        var visitor = net.Connect();
        // The name has a line break followed by text that looks like a log entry. The server
        // writes the break as '?', so the whole name stays within one line.
        visitor.Send(new JoinRoomRequest("12\n2025-01-01 client 9 created room"));

        Assert.True(net.Pump(() => visitor.Of<RoomFailedNotice>().Any()));
        Assert.True(net.ServerLogged("could not join room '12?2025-01-01 client 9 created room': NotFound"));
        Assert.DoesNotContain(net.ServerLog, l => l.Contains('\n'));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("flood")]
    public void A_client_that_keeps_misbehaving_is_disconnected_and_the_room_goes_on(string kind)
    {
        // Garbage is rejected for its unknown type. The flood consists of valid calls, which are
        // rejected only once they exceed the rate, and both end with the same reason.
        if (kind == "garbage")
            for (int i = 0; i < 10; i++) guest.SendRaw([0xEE, (byte)i]);
        else
            for (int i = 0; i < 400; i++) guest.Call(1, "flood", RpcRouting.Others, buffered: false, i);

        Assert.True(net.Pump(() => guest.Disconnects.Count > 0 && master.Of<PlayerLeftNotice>().Any()));
        Assert.Equal(DisconnectCause.Kicked, guest.Disconnects.Single().Cause);
        Assert.Equal("too many rejected packets", guest.Disconnects.Single().Reason);
        Assert.True(net.ServerLogged("disconnecting client"));
        if (kind == "flood")
        {
            Assert.True(net.ServerLogged("more than 120 packets a second"));
            // Calls within the allowance are still delivered before the client is cut off, so a
            // part of the 400 must arrive, but not all of them.
            Assert.InRange(master.CallsNamed("flood").Count(), 200, 300);
        }
        master.Call(1, "still", RpcRouting.AllViaServer);
        Assert.True(net.Pump(() => master.CallsNamed("still").Any()));
        Assert.Equal(1, net.Server.Core.ClientCount);
    }

    [Theory]
    [InlineData("another protocol", "not a room protocol request")]
    [InlineData("a newer protocol version", "protocol version 99 is not spoken here")]
    [InlineData("no game version", "the game version must be plain text")]
    [InlineData("nothing at all", "the packet ends early")]
    [InlineData("a version with a trailing blank", "the game version must be plain text")]
    [InlineData("a version with an invisible character", "the game version must be plain text")]
    [InlineData("a version with a bidirectional mark", "the game version must be plain text")]
    public void A_connection_request_that_is_not_ours_is_refused(string request, string reason)
    {
        var data = new PacketWriter();
        // A request is made up of a magic number, the protocol version and the game version, and
        // each case gets one of them wrong. "nothing at all" matches no case, so its data stays
        // empty.
        switch (request)
        {
            case "another protocol": data.WriteUInt32(0x12345678); data.WriteUInt16(Protocol.Version); data.WriteString("1.0", 32); break;
            case "a newer protocol version": data.WriteUInt32(Protocol.Magic); data.WriteUInt16(99); data.WriteString("1.0", 32); break;
            case "no game version": data.WriteUInt32(Protocol.Magic); data.WriteUInt16(Protocol.Version); data.WriteString("", 32); break;
            case "a version with a trailing blank": data.WriteUInt32(Protocol.Magic); data.WriteUInt16(Protocol.Version); data.WriteString("1.0 ", 32); break;
            case "a version with an invisible character": data.WriteUInt32(Protocol.Magic); data.WriteUInt16(Protocol.Version); data.WriteString("1.\u200B0", 32); break;
            case "a version with a bidirectional mark": data.WriteUInt32(Protocol.Magic); data.WriteUInt16(Protocol.Version); data.WriteString("\u200F1.0", 32); break;
        }
        var (client, _, refused) = BareClient(null, data);
        try
        {
            // LiteNetLib gives this reason when the server turns down the request itself, as
            // opposed to closing a connection that was already accepted.
            Assert.Equal(DisconnectReason.ConnectionRejected, refused()?.Reason);
            Assert.Contains(reason, CloseReason.TryRead(refused()!.Value.AdditionalData.GetRemainingBytes())!.Text);
            Assert.True(net.ServerLogged("refused a connection from"));
            Assert.Equal(2, net.Server.Core.ClientCount);
        }
        finally { client.Stop(); }
    }

    /// <summary>
    /// The sizes run from a single byte over the protocol's limit up to 60 MiB, which must all be
    /// refused in the same way.
    /// </summary>
    [Theory]
    [InlineData(Protocol.MaxPacketBytes + 1)]
    [InlineData(1024 * 1024)]
    [InlineData(60 * 1024 * 1024)]
    public void A_message_over_the_packet_limit_is_refused_before_it_is_assembled_and_its_sender_disconnected(int bytes)
    {
        var (client, peer, closed) = BareClient(new ConnectRequest("1.0"));
        try
        {
            var message = new byte[bytes];
            // A valid message type in the first byte, so that the size is what the refusal has to
            // be about.
            message[0] = (byte)MessageType.Rpc;
            peer.Send(message, DeliveryMethod.ReliableOrdered);
            // Stops as soon as the server has closed the connection; if 300 steps are not enough,
            // closed() stays null and the next assertion fails.
            for (int i = 0; i < 300 && closed() is null; i++) Step(client);

            Assert.Equal(DisconnectReason.RemoteConnectionClose, closed()?.Reason);
            var reason = CloseReason.TryRead(closed()!.Value.AdditionalData.GetRemainingBytes());
            Assert.Equal(CloseCode.Kicked, reason?.Code);
            // The text names this server's own message limit, although the sizes here are chosen
            // to pass the protocol's larger packet limit.
            Assert.Contains("over the limit of 4096 bytes", reason!.Text);
            Assert.True(net.ServerLogged("refused a message of"), "the transport did not report the refused fragments");
            // The core never saw it: LiteNetLib did not put it together.
            Assert.False(net.ServerLogged($"a packet of {bytes} bytes"));
            master.Call(1, "still", RpcRouting.AllViaServer);
            Assert.True(net.Pump(() => master.CallsNamed("still").Any()));
            Assert.Equal(2, net.Server.Core.ClientCount);
        }
        finally { client.Stop(); }
    }

    [Fact]
    public void One_address_cannot_take_every_connection_slot()
    {
        // Six places in all but three for one address, so when the first address has used up its
        // share there is still room for another.
        using var crowded = new Loopback(new ServerSettings { MaxClients = 6, MaxClientsPerAddress = 3 });
        var first = crowded.Connect();
        crowded.Connect();
        crowded.Connect();
        // These are opened without waiting for each to connect, so that all four attempts are
        // pending together and can be pumped to their end at once.
        var more = Enumerable.Range(0, 4).Select(_ => crowded.Open()).ToArray();
        Assert.True(crowded.Pump(() => more.All(c => c.Connection.Status != RoomConnectionStatus.Connecting)));

        Assert.All(more, c => Assert.Contains("more than 3 connections from one address", c.Failure));
        Assert.True(crowded.ServerLogged("refused a connection from 127.0.0.1:"));
        // Another address still gets in, and the first one again once one of its connections ends.
        var (other, _, refused) = BareClient(new ConnectRequest("1.0"), port: crowded.Port, from: IPAddress.Parse("127.0.0.2"), pump: crowded);
        try
        {
            Assert.Null(refused());
            // Three clients of the first address and the one from the other address.
            Assert.Equal(4, crowded.Server.Core.ClientCount);
            // Leaves two clients of the first address and one of the other, so the Connect below
            // has a free place under the limit of three.
            first.Connection.Close();
            Assert.True(crowded.Pump(() => crowded.Server.Core.ClientCount == 3));
            crowded.Connect();
        }
        finally { other.Stop(); }
    }

    /// <summary>A client on LiteNetLib alone, sending what it likes; the last function tells how its connection ended.</summary>
    (LiteNetManager Client, LiteNetPeer Peer, Func<DisconnectInfo?> Closed) BareClient(
        ConnectRequest? request, PacketWriter? raw = null, int port = 0, IPAddress? from = null, Loopback? pump = null)
    {
        // Port 0 stands for the port of net, so a caller that passes another Loopback to pump must
        // pass that one's port as well.
        pump ??= net;
        // Callers give either ready bytes in raw or a request that is written into an empty packet
        // here.
        var data = raw ?? new PacketWriter();
        request?.Write(data);
        var listener = new EventBasedLiteNetListener();
        // The returned function reads this variable anew on each call, so it also reports a
        // disconnect that happens after this method has returned.
        DisconnectInfo? closed = null;
        listener.PeerDisconnectedEvent += (_, info) => closed = info;
        var client = new LiteNetManager(listener) { IPv6Enabled = false };
        // The address given in from is the one the server sees, which lets a test appear as a
        // second machine.
        Assert.True(client.StartInManualMode(from ?? IPAddress.Any, IPAddress.IPv6Any, 0), "the client's socket did not open");
        var writer = new NetDataWriter();
        writer.Put(data.ToArray());
        var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, port == 0 ? net.Port : port), writer)!;
        // Ends when connected, refused or after 120 steps, and asserts nothing about which, so the
        // caller has to check the result and stop the client.
        for (int i = 0; i < 120 && closed is null && peer.ConnectionState != ConnectionState.Connected; i++) Step(client, pump);
        return (client, peer, () => closed);
    }

    /// <summary>
    /// The 16 is elapsed milliseconds told to LiteNetLib, not time slept. The client moves first
    /// and the server after it, so an answer to this step's packet is read in a later step.
    /// </summary>
    void Step(LiteNetManager client, Loopback? pump = null)
    {
        client.ManualUpdate(16);
        client.PollEvents();
        (pump ?? net).Pump(1);
    }

    /// <summary>A SetProperties packet written by hand: the client's own checks would not let this name go.</summary>
    static byte[] Named(string username)
    {
        var w = new PacketWriter();
        w.WriteByte((byte)MessageType.SetProperties);
        // The number of properties that follow, each one a key and then a value.
        w.WriteByte(1);
        w.WriteString("Username", Protocol.MaxPropertyKeyBytes);
        w.WriteString(username, Protocol.MaxPropertyValueBytes);
        return w.ToArray();
    }

    /// <summary>
    /// Each case spoils one thing and keeps the rest valid, so that the server's reason points to
    /// the check under test. Cases either fill the writer and fall out of the switch or return
    /// their own bytes.
    /// </summary>
    static byte[] Build(string packet)
    {
        var w = new PacketWriter();
        switch (packet)
        {
            case "not a request": return [0xFF, 1, 2];
            // Uses the method name "after" like the valid call that follows it; if it were passed
            // on, the master would have more than the single "2:" that the test expects.
            case "a server notice claiming another sender": new RpcNotice(1, 1, "after", []).Write(w); break;
            case "cut short":
                RpcRequest.Create(1, "colorSelected", RpcRouting.Others, false, [1, 2, "Ana"]).Write(w);
                // Cuts off three bytes, as many as the text "Ana" takes, so the packet ends inside
                // its last argument.
                return w.Written[..(w.Length - 3)].ToArray();
            // The request is complete without the extra zero, so this is caught only by checking
            // that nothing is left after reading.
            case "bytes left over": new JoinLobbyRequest().Write(w); w.WriteByte(0); break;
            case "too big":
                var big = new byte[5000];
                big[0] = (byte)MessageType.Rpc;
                return big;
            case "text that is not UTF-8":
                w.WriteByte((byte)MessageType.Rpc);
                w.WriteInt32(1);
                // A string is written as its length in two bytes and then its content. 0xC3 opens
                // a two-byte character, but 0x28 cannot be the second byte of one.
                w.WriteUInt16(2);
                w.WriteBytes([0xC3, 0x28]);
                break;
            case "an argument of no known type":
                w.WriteByte((byte)MessageType.Rpc);
                w.WriteInt32(1);
                w.WriteString("colorSelected", 64);
                w.WriteByte((byte)RpcRouting.Others);
                w.WriteBool(false);
                // Announces one argument, whose type byte 99 is the first thing wrong in the
                // packet.
                w.WriteByte(1);
                w.WriteByte(99);
                break;
            case "a number that is not one":
                w.WriteByte((byte)MessageType.Spawn);
                w.WriteString("Zombies/Zombie", 128);
                // A free id from player 2's own range, so the spawn fails on the NaN in its
                // position and not on its id.
                w.WriteInt32(200_002);
                w.WriteVector3(new Vector3(float.NaN, 0, 0));
                w.WriteQuaternion(Quaternion.Identity);
                break;
            case "a method name with a path": RpcRequest.Create(1, "../Destroy", RpcRouting.Others, false, []).Write(w); break;
            case "a template name with a path": new SpawnRequest("../../secret", 200_002, Vector3.Zero, Quaternion.Identity).Write(w); break;
            case "a call to a view that never existed": RpcRequest.Create(300_001, "ApplyDamage", RpcRouting.Others, false, [1]).Write(w); break;
            // The id is unused but lies in player 1's range, so the refusal must come from the
            // owner check and not from the check for ids in use.
            case "a spawn under another player's ids": new SpawnRequest("Zombies/Zombie", 100_005, Vector3.Zero, Quaternion.Identity).Write(w); break;
            case "a spawn of an id in use": new SpawnRequest("Zombies/Zombie", 200_001, Vector3.Zero, Quaternion.Identity).Write(w); break;
            case "the state of another player's object": new StateRequest([new StateEntry(100_001, new byte[28])]).Write(w); break;
            case "the state of a scene object, not being master": new StateRequest([new StateEntry(5, new byte[28])]).Write(w); break;
            case "a scene load, not being master": new LoadSceneRequest("01_Game").Write(w); break;
            case "a room change, not being master": new RoomOptionsRequest(null, false, null).Write(w); break;
            case "a name with a control character": return Named("Ana\u001B[2J");
            // U+202E reverses the direction in which the following text is shown, so a reader
            // would see something other than what was sent.
            case "a name with a bidirectional override": return Named("\u202Egnp.exe");
            case "a name with an invisible character": return Named("A\u200Bna");
            case "a name with a trailing blank": return Named("Ana ");
            // A row whose name matches no case fails here, rather than sending an empty packet
            // that would be rejected for another reason.
            default: throw new ArgumentOutOfRangeException(nameof(packet), packet, null);
        }
        return w.ToArray();
    }
}
