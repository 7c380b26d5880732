using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using NetProto;

namespace RoomServer.Core;

/// <summary>
/// The room server on a UDP port (LiteNetLib). It runs on the thread that calls <see cref="Poll"/> or
/// <see cref="Serve"/> and starts no threads of its own: the game polls an embedded one once a frame, a test
/// once a step, and the standalone program serves it, waiting on the socket between packets.
/// </summary>
public sealed class UdpRoomServer : IDisposable
{
    const int MaxConnectRequestBytes = 256;

    // Serving: LiteNetLib's own round (resends, pings, time-outs) comes at its usual pace while packets flow,
    // and only a few times a second once the clients have been quiet for a while.
    static readonly TimeSpan BusyRound = TimeSpan.FromMilliseconds(15);
    static readonly TimeSpan QuietRound = TimeSpan.FromMilliseconds(100);
    static readonly TimeSpan QuietAfter = TimeSpan.FromSeconds(1);

    readonly EventBasedLiteNetListener listener = new();
    readonly FragmentGuard guard;
    readonly SocketManager manager;
    readonly Action<string> log;
    readonly Dictionary<IPAddress, int> connectionsPerAddress = new();

    public UdpRoomServer(ServerSettings settings, Action<string>? log = null)
    {
        this.log = log ?? (_ => { });
        Core = new RoomServerCore(settings, this.log);
        guard = new FragmentGuard(settings.MaxMessageBytes);
        manager = new SocketManager(listener, guard)
        {
            // LiteNetLib's own limit too: it never holds the pieces of a message larger than a client may send.
            MaxFragmentsCount = (ushort)guard.MaxPieces,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnDisconnected;
    }

    public RoomServerCore Core { get; }

    public bool IsRunning => manager.IsRunning;

    /// <summary>The port it listens on (the one it took, when the settings asked for 0).</summary>
    public int Port => manager.LocalPort;

    /// <summary>Opens the socket.</summary>
    /// <exception cref="InvalidOperationException">The address or port cannot be used (taken, not this machine's).</exception>
    public void Start()
    {
        var address = IPAddress.Parse(Core.Settings.Address);
        if (!manager.StartInManualMode(address, IPAddress.IPv6Any, Core.Settings.Port))
            throw new InvalidOperationException($"the room server cannot listen on {Core.Settings.Address}:{Core.Settings.Port} (is the port taken, or the address not this machine's?)");
        log($"room server listening on {Core.Settings.Address}:{Port} (protocol {Protocol.Version})");
    }

    /// <summary>Handles what has arrived, moves the clock on by <paramref name="elapsedSeconds"/> and sends what is due.</summary>
    public void Poll(double elapsedSeconds)
    {
        if (!manager.IsRunning) return;
        manager.PollEvents();
        ExpelOversizedSenders();
        Core.Tick(elapsedSeconds);
        manager.ManualUpdate((float)(Math.Max(0, elapsedSeconds) * 1000.0));
    }

    /// <summary>
    /// Runs the server on this thread until <paramref name="stop"/> is cancelled: sleeps on the socket until a
    /// packet comes (or a held-back room list or LiteNetLib's own round is due), handles everything that came
    /// and sends the answers at once.
    /// </summary>
    public void Serve(CancellationToken stop)
    {
        var socket = manager.Socket ?? throw new InvalidOperationException("the room server is not started");
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        var lastArrival = TimeSpan.Zero;
        while (!stop.IsCancellationRequested && manager.IsRunning)
        {
            var wait = clock.Elapsed - lastArrival < QuietAfter ? BusyRound : QuietRound;
            if (Core.SecondsUntilDue is { } due && due < wait.TotalSeconds) wait = TimeSpan.FromSeconds(due);
            bool arrived;
            try { arrived = socket.Poll(wait, SelectMode.SelectRead); }
            catch (ObjectDisposedException) { break; }
            var now = clock.Elapsed;
            if (arrived) lastArrival = now;
            double elapsed = (now - last).TotalSeconds;
            last = now;
            // The clock first, so that what arrived is judged at the time it came.
            Core.Tick(elapsed);
            manager.PollEvents();
            ExpelOversizedSenders();
            Core.Tick(0);
            manager.ManualUpdate((float)(elapsed * 1000.0));
        }
    }

    /// <summary>Tells every client the server stops, then closes the socket.</summary>
    public void Stop(string reason = "the room server is shutting down")
    {
        if (!manager.IsRunning) return;
        Core.CloseAll(reason);
        manager.ManualUpdate(0);
        manager.Stop(sendDisconnectMessages: true);
        log("room server stopped");
    }

    /// <summary>Closes the socket without a word to anyone, as a crash or a pulled cable would.</summary>
    public void Abandon()
    {
        if (manager.IsRunning) manager.Stop(sendDisconnectMessages: false);
    }

    public void Dispose() => Stop();

    void ExpelOversizedSenders()
    {
        foreach (var (peer, pieces) in guard.TakeOffenders())
        {
            if (peer.Tag is not int id || peer.ConnectionState != ConnectionState.Connected) continue;
            log($"refused a message of {pieces} pieces (up to {pieces * (peer.Mtu - NetConstants.FragmentedHeaderTotalSize)} bytes) from {peer}: it would not be put together");
            Core.Expel(id, $"a message over the limit of {Core.Settings.MaxMessageBytes} bytes");
        }
    }

    void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (request.Data.AvailableBytes > MaxConnectRequestBytes)
        {
            Refuse(request, "the connection request is too long");
            return;
        }
        ConnectRequest connect;
        try { connect = ConnectRequest.Read(new PacketReader(request.Data.GetRemainingBytes())); }
        catch (MalformedMessageException e)
        {
            Refuse(request, e.Message);
            return;
        }
        var address = request.RemoteEndPoint.Address;
        int fromAddress = connectionsPerAddress.GetValueOrDefault(address);
        if (fromAddress >= Core.Settings.MaxClientsPerAddress)
        {
            Refuse(request, $"more than {Core.Settings.MaxClientsPerAddress} connections from one address");
            return;
        }
        var peer = request.Accept();
        if (peer is null) return;
        int? id = Core.Accept(new PeerLink(manager, peer), connect.GameVersion, out var refusal);
        if (id is null)
        {
            manager.DisconnectPeer(peer, new CloseReason(CloseCode.Refused, refusal).ToBytes());
            return;
        }
        peer.Tag = id.Value;
        connectionsPerAddress[address] = fromAddress + 1;
    }

    void Refuse(LiteConnectionRequest request, string reason)
    {
        log($"refused a connection from {request.RemoteEndPoint}: {reason}");
        request.Reject(new CloseReason(CloseCode.Refused, reason).ToBytes());
    }

    void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (peer.Tag is int id) Core.Receive(id, reader.GetRemainingBytesMemory());
    }

    void OnDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not int id) return;
        peer.Tag = null;
        if (connectionsPerAddress.TryGetValue(peer.Address, out int count))
        {
            if (count > 1) connectionsPerAddress[peer.Address] = count - 1;
            else connectionsPerAddress.Remove(peer.Address);
        }
        Core.Disconnected(id, info.Reason switch
        {
            DisconnectReason.Timeout => "connection lost",
            DisconnectReason.RemoteConnectionClose => "disconnected",
            _ => info.Reason.ToString(),
        });
    }

    /// <summary>LiteNetLib's manager, showing the socket it reads so that the server can wait on it.</summary>
    sealed class SocketManager(ILiteNetEventListener listener, FragmentGuard guard) : LiteNetManager(listener, guard)
    {
        public Socket? Socket => _udpSocketv4;
    }
}
