using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using NetProto;

namespace RoomServer.Core;

/// <summary>
/// The room server on a UDP port (LiteNetLib). Started with <see cref="Start"/>, it runs on the thread that
/// calls <see cref="Poll"/> and starts no threads: the game polls an embedded one once a frame, a test once a
/// step. Started with <see cref="StartServing"/>, LiteNetLib reads the socket on threads of its own and
/// <see cref="Serve"/> handles each packet as soon as it arrives, sleeping while nothing does: that is how the
/// standalone program runs. Either way the <see cref="Core"/> is only ever called from one thread.
/// </summary>
public sealed class UdpRoomServer : IDisposable
{
    const int MaxConnectRequestBytes = 256;

    readonly EventBasedLiteNetListener listener = new();
    readonly FragmentGuard guard;
    readonly LiteNetManager manager;
    readonly Action<string> log;
    readonly Dictionary<IPAddress, int> connectionsPerAddress = new();
    // Serving: what LiteNetLib's threads saw, handed to the serving thread, and the signal that something came.
    readonly ConcurrentQueue<Arrival> arrivals = new();
    readonly AutoResetEvent arrived = new(false);
    bool serving;

    public UdpRoomServer(ServerSettings settings, Action<string>? log = null)
    {
        this.log = log ?? (_ => { });
        Core = new RoomServerCore(settings, this.log);
        guard = new FragmentGuard(settings.MaxMessageBytes, () => arrived.Set());
        manager = new LiteNetManager(listener, guard)
        {
            // LiteNetLib's own limit too: it never holds the pieces of a message larger than a client may send.
            MaxFragmentsCount = (ushort)guard.MaxPieces,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
        };
        listener.ConnectionRequestEvent += request => Arrive(new Arrival(request));
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += (peer, info) => Arrive(new Arrival(peer, info.Reason));
    }

    public RoomServerCore Core { get; }

    public bool IsRunning => manager.IsRunning;

    /// <summary>The port it listens on (the one it took, when the settings asked for 0).</summary>
    public int Port => manager.LocalPort;

    /// <summary>Opens the socket, to be polled with <see cref="Poll"/>.</summary>
    /// <exception cref="InvalidOperationException">The address or port cannot be used (taken, not this machine's).</exception>
    public void Start() => Open(manualMode: true);

    /// <summary>Opens the socket and lets LiteNetLib read it on its own threads, to be run with <see cref="Serve"/>.</summary>
    /// <exception cref="InvalidOperationException">The address or port cannot be used (taken, not this machine's).</exception>
    public void StartServing()
    {
        // Events come on LiteNetLib's threads the moment they happen and are passed on to the serving thread.
        manager.UnsyncedEvents = true;
        serving = true;
        Open(manualMode: false);
    }

    /// <summary>Handles what has arrived, moves the clock on by <paramref name="elapsedSeconds"/> and sends what is due.</summary>
    public void Poll(double elapsedSeconds)
    {
        if (!manager.IsRunning || serving) return;
        manager.PollEvents();
        ExpelOversizedSenders();
        Core.Tick(elapsedSeconds);
        manager.ManualUpdate((float)(Math.Max(0, elapsedSeconds) * 1000.0));
    }

    /// <summary>
    /// Runs a server started with <see cref="StartServing"/> until <paramref name="stop"/> is cancelled: waits
    /// until a packet, a connection or a departure arrives (or a held-back room list is due), handles it at once,
    /// on this thread, and has the answers sent straight away. While nothing arrives it does not wake.
    /// </summary>
    public void Serve(CancellationToken stop)
    {
        if (!serving) throw new InvalidOperationException("Serve runs a server started with StartServing");
        using var wake = stop.Register(() => arrived.Set());
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!stop.IsCancellationRequested && manager.IsRunning)
        {
            var due = Core.SecondsUntilDue is { } seconds ? TimeSpan.FromSeconds(seconds) + TimeSpan.FromMilliseconds(1) : Timeout.InfiniteTimeSpan;
            arrived.WaitOne(due);
            double now = clock.Elapsed.TotalSeconds;
            Core.Tick(now - last);
            last = now;
            while (arrivals.TryDequeue(out var arrival)) Handle(arrival);
            ExpelOversizedSenders();
            // Room lists that the packets just changed go now when their lobby's rate allows.
            Core.Tick(0);
            manager.TriggerUpdate();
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

    public void Dispose()
    {
        Stop();
        arrived.Dispose();
    }

    void Open(bool manualMode)
    {
        var address = IPAddress.Parse(Core.Settings.Address);
        if (!manager.Start(address, IPAddress.IPv6Any, Core.Settings.Port, manualMode))
            throw new InvalidOperationException($"the room server cannot listen on {Core.Settings.Address}:{Core.Settings.Port} (is the port taken, or the address not this machine's?)");
        log($"room server listening on {Core.Settings.Address}:{Port} (protocol {Protocol.Version})");
    }

    void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (!serving)
        {
            if (peer.Tag is int id) Core.Receive(id, reader.GetRemainingBytesMemory());
            return;
        }
        // The reader goes back to LiteNetLib when this returns: the serving thread gets a copy.
        int length = reader.AvailableBytes;
        var bytes = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
        reader.GetRemainingBytesSpan().CopyTo(bytes);
        Arrive(new Arrival(peer, bytes, length));
    }

    /// <summary>Handles an event now when polled; hands it to the serving thread when serving.</summary>
    void Arrive(Arrival arrival)
    {
        if (!serving)
        {
            Handle(arrival);
            return;
        }
        arrivals.Enqueue(arrival);
        arrived.Set();
    }

    void Handle(Arrival arrival)
    {
        if (arrival.Request is { } request) OnConnectionRequest(request);
        else if (arrival.Packet is { } packet)
        {
            try
            {
                if (arrival.Peer!.Tag is int id) Core.Receive(id, packet.AsMemory(0, arrival.Length));
            }
            finally { ArrayPool<byte>.Shared.Return(packet); }
        }
        else OnDisconnected(arrival.Peer!, arrival.Reason);
    }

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

    void OnDisconnected(LiteNetPeer peer, DisconnectReason reason)
    {
        if (peer.Tag is not int id) return;
        peer.Tag = null;
        if (connectionsPerAddress.TryGetValue(peer.Address, out int count))
        {
            if (count > 1) connectionsPerAddress[peer.Address] = count - 1;
            else connectionsPerAddress.Remove(peer.Address);
        }
        Core.Disconnected(id, reason switch
        {
            DisconnectReason.Timeout => "connection lost",
            DisconnectReason.RemoteConnectionClose => "disconnected",
            _ => reason.ToString(),
        });
    }

    /// <summary>One thing LiteNetLib reported: a connection request, a packet (in a pooled array) or a departure.</summary>
    readonly record struct Arrival(LiteConnectionRequest? Request, LiteNetPeer? Peer, byte[]? Packet, int Length, DisconnectReason Reason)
    {
        public Arrival(LiteConnectionRequest request) : this(request, null, null, 0, default) { }

        public Arrival(LiteNetPeer peer, byte[] packet, int length) : this(null, peer, packet, length, default) { }

        public Arrival(LiteNetPeer peer, DisconnectReason reason) : this(null, peer, null, 0, reason) { }
    }
}
