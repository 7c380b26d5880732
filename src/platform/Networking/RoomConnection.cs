using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;

namespace Platform.Networking;

/// <summary>
/// The client end of the room protocol: one connection to a room server, packets out
/// (<see cref="Send"/>) and decoded notices in (<see cref="Received"/>). It keeps no room state; that is
/// <see cref="Network"/>'s job, which drives one of these for the device. Tests and tools use it directly
/// to play other devices. Nothing happens on other threads: events are raised from <see cref="Poll"/>
/// (or, for a connection inside this process, from <see cref="Send"/> itself).
/// </summary>
public sealed class RoomConnection : IDisposable
{
    public const int DefaultDisconnectTimeoutMs = 5000;

    readonly PacketWriter writer = new(512);
    readonly LinkEvents events;
    IServerLink? link;
    string? pendingFailure;
    bool constructed;

    RoomConnection(string gameVersion, Action<string>? log)
    {
        GameVersion = gameVersion;
        Log = log ?? (_ => { });
        events = new LinkEvents(this);
    }

    /// <summary>Starts connecting to a room server over UDP; <see cref="Connected"/> or <see cref="ConnectFailed"/> follows from a later <see cref="Poll"/>.</summary>
    /// <exception cref="ArgumentException">A game version that cannot be sent (empty, too long, control characters).</exception>
    public static RoomConnection Open(string host, int port, string gameVersion, Action<string>? log = null, int disconnectTimeoutMs = DefaultDisconnectTimeoutMs)
    {
        CheckVersion(gameVersion);
        var connection = new RoomConnection(gameVersion, log);
        var request = new PacketWriter();
        new ConnectRequest(gameVersion).Write(request);
        connection.link = new UdpServerLink(connection.events, host, port, request.Written, disconnectTimeoutMs);
        connection.constructed = true;
        return connection;
    }

    /// <summary>
    /// Connects, already connected, to a server in this process through the link <paramref name="connect"/>
    /// makes (offline mode: <see cref="IEmbeddedRoomServer.ConnectOffline"/>).
    /// </summary>
    /// <exception cref="ArgumentException">A game version that cannot be sent.</exception>
    public static RoomConnection Local(Func<IServerLinkEvents, IServerLink> connect, string gameVersion, Action<string>? log = null)
    {
        CheckVersion(gameVersion);
        var connection = new RoomConnection(gameVersion, log) { Status = RoomConnectionStatus.Connected };
        connection.link = connect(connection.events);
        connection.constructed = true;
        return connection;
    }

    public string GameVersion { get; }

    public RoomConnectionStatus Status { get; private set; } = RoomConnectionStatus.Connecting;

    /// <summary>Where problems with the server's packets are reported.</summary>
    public Action<string> Log { get; set; }

    /// <summary>The largest state packet that travels unreliably in one piece.</summary>
    public int MaxStatePacketBytes => Math.Min(link?.MaxUnreliableBytes ?? 508, Protocol.MaxPacketBytes);

    public event Action? Connected;

    /// <summary>The connection could not be made; the text says why. The connection is closed.</summary>
    public event Action<string>? ConnectFailed;

    /// <summary>An open connection ended; the text is the server's reason when it gave one.</summary>
    public event Action<DisconnectCause, string>? Disconnected;

    /// <summary>A packet from the server, decoded; malformed ones are logged and dropped.</summary>
    public event Action<Notice>? Received;

    /// <summary>Sends a request; false when the connection is not open or the request cannot be encoded (logged).</summary>
    public bool Send(Request request)
    {
        if (Status != RoomConnectionStatus.Connected || link is null) return false;
        writer.Clear();
        try { request.Write(writer); }
        catch (ArgumentException e)
        {
            Log($"Network: {request.Type} not sent: {e.Message}");
            return false;
        }
        link.Send(writer.Written, request.Delivery);
        return true;
    }

    /// <summary>Sends bytes as they are, whatever they hold (tests of the server's checks).</summary>
    public void SendRaw(ReadOnlySpan<byte> packet, Delivery delivery = Delivery.Reliable)
    {
        if (Status == RoomConnectionStatus.Connected) link?.Send(packet, delivery);
    }

    /// <summary>Receives and handles what has arrived; <paramref name="elapsedSeconds"/> drives time-outs and resends.</summary>
    public void Poll(double elapsedSeconds)
    {
        if (pendingFailure is { } failure)
        {
            pendingFailure = null;
            ConnectFailed?.Invoke(failure);
            return;
        }
        if (Status != RoomConnectionStatus.Closed) link?.Poll(elapsedSeconds);
    }

    /// <summary>Sends what is waiting now, instead of at the next <see cref="Poll"/>.</summary>
    public void Flush()
    {
        if (Status != RoomConnectionStatus.Closed) link?.Flush();
    }

    /// <summary>Says goodbye to the server and closes; raises <see cref="Disconnected"/> when the connection was open.</summary>
    public void Close()
    {
        if (Status == RoomConnectionStatus.Closed) return;
        bool wasOpen = Status == RoomConnectionStatus.Connected;
        Status = RoomConnectionStatus.Closed;
        link?.Close();
        if (wasOpen) Disconnected?.Invoke(DisconnectCause.DisconnectedByClient, "");
    }

    /// <summary>Closes the socket without telling the server, as a crash would; the server notices by its time-out.</summary>
    public void Drop()
    {
        Status = RoomConnectionStatus.Closed;
        link?.Drop();
    }

    public void Dispose() => Close();

    void OnLinkConnected()
    {
        if (Status != RoomConnectionStatus.Connecting) return;
        Status = RoomConnectionStatus.Connected;
        Connected?.Invoke();
    }

    void OnLinkFailed(string reason)
    {
        if (Status == RoomConnectionStatus.Closed) return;
        Status = RoomConnectionStatus.Closed;
        // A failure found while opening is reported from the first poll, once someone listens.
        if (!constructed) pendingFailure = reason;
        else ConnectFailed?.Invoke(reason);
    }

    void OnLinkClosed(DisconnectCause cause, string reason)
    {
        if (Status == RoomConnectionStatus.Closed) return;
        Status = RoomConnectionStatus.Closed;
        link?.Drop();
        Disconnected?.Invoke(cause, reason);
    }

    void OnLinkPacket(ReadOnlyMemory<byte> packet)
    {
        if (Status != RoomConnectionStatus.Connected) return;
        Notice notice;
        try { notice = Notice.Read(packet); }
        catch (MalformedMessageException e)
        {
            Log($"Network: dropped a malformed packet from the room server: {e.Message}");
            return;
        }
        Received?.Invoke(notice);
    }

    /// <summary>The connection's side of its link; a class of its own so that only the link can report to it.</summary>
    sealed class LinkEvents(RoomConnection connection) : IServerLinkEvents
    {
        public void Connected() => connection.OnLinkConnected();
        public void Failed(string reason) => connection.OnLinkFailed(reason);
        public void Closed(DisconnectCause cause, string reason) => connection.OnLinkClosed(cause, reason);
        public void Received(ReadOnlyMemory<byte> packet) => connection.OnLinkPacket(packet);
    }

    static void CheckVersion(string gameVersion)
    {
        if (!Protocol.IsValidGameVersion(gameVersion))
            throw new ArgumentException($"the game version must be 1 to {Protocol.MaxGameVersionBytes} bytes of plain text with no blanks at either end, not \"{gameVersion}\"", nameof(gameVersion));
    }
}
