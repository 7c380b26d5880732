using NetProto;
using NetProto.ToServer;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;
using RoomServer.Core;

namespace Platform.Networking;

/// <summary>
/// The room-based networking service as the game sees it, one per device: connect with a game version,
/// the lobby's room list, rooms by name, the master, players and their properties, remote calls,
/// spawned objects, room-wide scene loads and continuous state. Offline mode offers the same in one
/// process without a socket. Packets are received in the frame's early phase, so remote calls and
/// callbacks run on the main thread between frames, in the order they arrived; what the frame sends goes
/// out at its end. Everything is forgotten, and every socket closed, when the engine is reset.
/// </summary>
public static partial class Network
{
    public const float DefaultSyncRate = 10f;

    static RoomConnection? connection;
    static UdpRoomServer? embeddedServer;
    static NetworkState state;
    static bool offlineMode;
    static bool installed;
    static string gameVersion = "";

    static Network() => Engine.Reseted += OnEngineReset;

    public static NetworkState State => state;

    /// <summary>Connected to a server (or offline), whether in the lobby, a room or neither.</summary>
    public static bool IsConnected => state is not (NetworkState.Disconnected or NetworkState.Connecting);

    public static bool InLobby => state == NetworkState.InLobby;

    public static bool InRoom => state == NetworkState.InRoom;

    /// <summary>The version given to <see cref="Connect(string)"/>; only devices of the same version see each other's rooms.</summary>
    public static string GameVersion => gameVersion;

    /// <summary>
    /// When on, a scene the master loads with <see cref="LoadScene(string)"/> is loaded by every device of
    /// the room, and by devices that join later.
    /// </summary>
    public static bool AutomaticallySyncScene { get; set; }

    /// <summary>State updates per second for objects that synchronise continuously (position, rotation, animation).</summary>
    public static float SyncRate { get; set; } = DefaultSyncRate;

    /// <summary>How much the service writes to the engine's log; problems are always written.</summary>
    public static NetworkLogLevel LogLevel { get; set; } = NetworkLogLevel.Informational;

    /// <summary>How long the server may stay silent before the connection counts as lost.</summary>
    public static int DisconnectTimeoutMs { get; set; } = RoomConnection.DefaultDisconnectTimeoutMs;

    /// <summary>The room server this device runs inside itself, when it hosts one (<see cref="HostAndConnect"/>).</summary>
    public static UdpRoomServer? EmbeddedServer => embeddedServer;

    /// <summary>
    /// Offline mode: a room service inside this device, with no socket, for one-player games. Rooms made
    /// there report created and joined before <see cref="CreateRoom"/> returns. Switch it on while
    /// disconnected; <see cref="Disconnect"/> switches it off.
    /// </summary>
    public static bool OfflineMode
    {
        get => offlineMode;
        set
        {
            if (value == offlineMode) return;
            if (!value)
            {
                Disconnect();
                return;
            }
            if (state != NetworkState.Disconnected)
            {
                Log.Warning("Network: disconnect before switching offline mode on");
                return;
            }
            Install();
            offlineMode = true;
            gameVersion = "offline";
            // Limits that keep a network server safe would only get in a lone player's way.
            var server = new RoomServerCore(new ServerSettings
            {
                MessagesPerSecond = 100_000,
                MessageBurst = 1_000_000,
                MaxStrikes = 10_000,
                MaxMessageBytes = Protocol.MaxPacketBytes,
                MaxViewsPerRoom = 1_000_000,
                MaxBufferedPerRoom = 1_000_000,
            });
            Attach(RoomConnection.Local(server, gameVersion, Log.Warning));
            state = NetworkState.Connected;
            SendLocalProperties();
            Note("Network: offline mode");
        }
    }

    /// <summary>The room server <see cref="Connect(string)"/> joins, and the port <see cref="HostAndConnect"/> listens on by default; the host sets it (the game, from its settings).</summary>
    public static (string Host, int Port) DefaultServer { get; set; } = ("127.0.0.1", 9050);

    /// <summary>Connects to the <see cref="DefaultServer"/>.</summary>
    public static bool Connect(string gameVersion) => Connect(gameVersion, DefaultServer.Host, DefaultServer.Port);

    /// <summary>
    /// Starts connecting; <see cref="INetworkCallbacks.OnConnectedToServer"/> or
    /// <see cref="INetworkCallbacks.OnConnectFailed"/> follows in a later frame. False (with a log line)
    /// when already connected or in offline mode, or the version cannot be sent.
    /// </summary>
    public static bool Connect(string gameVersion, string host, int port)
    {
        if (offlineMode || state != NetworkState.Disconnected)
        {
            Log.Warning($"Network: already {(offlineMode ? "in offline mode" : state.ToString().ToLowerInvariant())}; disconnect first");
            return false;
        }
        RoomConnection opened;
        try { opened = RoomConnection.Open(host, port, gameVersion, Log.Warning, DisconnectTimeoutMs); }
        catch (ArgumentException e)
        {
            Log.Error($"Network: cannot connect: {e.Message}");
            return false;
        }
        Install();
        Network.gameVersion = gameVersion;
        Attach(opened);
        state = NetworkState.Connecting;
        Note($"Network: connecting to {host}:{port} (game version {gameVersion})");
        return true;
    }

    /// <summary>
    /// Starts a room server inside this device, listening on <paramref name="settings"/>' address and port
    /// (all interfaces and the port of <see cref="DefaultServer"/> by default), and connects to it, so other devices
    /// of the local network can join with this device's address as their room server. The server stops when
    /// this device disconnects.
    /// </summary>
    public static bool HostAndConnect(string gameVersion, ServerSettings? settings = null)
    {
        if (offlineMode || state != NetworkState.Disconnected)
        {
            Log.Warning("Network: disconnect before hosting a room server");
            return false;
        }
        settings ??= new ServerSettings { Port = DefaultServer.Port };
        var server = new UdpRoomServer(settings, line => Note($"RoomServer: {line}"));
        try { server.Start(); }
        catch (InvalidOperationException e)
        {
            Log.Error($"Network: cannot host a room server: {e.Message}");
            return false;
        }
        embeddedServer = server;
        if (Connect(gameVersion, "127.0.0.1", server.Port)) return true;
        StopEmbeddedServer();
        return false;
    }

    /// <summary>
    /// Leaves the room and closes the connection (and the embedded server, and offline mode);
    /// <see cref="INetworkCallbacks.OnDisconnected"/> follows with <see cref="DisconnectCause.DisconnectedByClient"/>.
    /// </summary>
    public static void Disconnect()
    {
        if (connection is null && state == NetworkState.Disconnected) return;
        var closing = connection;
        bool wasOffline = offlineMode;
        Detach();
        closing?.Close();
        StopEmbeddedServer();
        EndConnection();
        Note("Network: disconnected");
        Enqueue(new ConnectionEvent(ConnectionEventKind.Disconnected, DisconnectCause.DisconnectedByClient, ""));
        if (wasOffline) Dispatch();
    }

    /// <summary>Lets a plain object hear the network's callbacks, as active behaviours implementing <see cref="INetworkCallbacks"/> do.</summary>
    public static void AddCallbackTarget(INetworkCallbacks target)
    {
        if (!callbackTargets.Contains(target)) callbackTargets.Add(target);
    }

    public static void RemoveCallbackTarget(INetworkCallbacks target) => callbackTargets.Remove(target);

    /// <summary>Sends a request on the open connection; false when there is none.</summary>
    internal static bool Send(Request request)
    {
        if (connection is null || !connection.Send(request)) return false;
        if (offlineMode) Dispatch();
        return true;
    }

    static void Note(string line)
    {
        if (LogLevel >= NetworkLogLevel.Informational) Log.Info(line);
    }

    static void Trace(string line)
    {
        if (LogLevel == NetworkLogLevel.Full) Log.Info(line);
    }

    static void Install()
    {
        if (installed) return;
        installed = true;
        Engine.AddSystem(FramePhase.EarlyUpdate, EarlyPoll, order: -50);
        Engine.AddSystem(FramePhase.EndOfFrame, SendFrame, order: 100);
    }

    static void EarlyPoll()
    {
        double elapsed = Timing.Time.unscaledDeltaTime;
        embeddedServer?.Poll(elapsed);
        connection?.Poll(elapsed);
        Dispatch();
    }

    static void SendFrame()
    {
        SyncStates();
        connection?.Flush();
        // The host's own packets are handled now rather than a frame later.
        embeddedServer?.Poll(0);
    }

    static void Attach(RoomConnection opened)
    {
        connection = opened;
        opened.Connected += OnConnectionOpened;
        opened.ConnectFailed += OnConnectionFailed;
        opened.Disconnected += OnConnectionClosed;
        opened.Received += Enqueue;
    }

    static void Detach()
    {
        if (connection is not { } old) return;
        old.Connected -= OnConnectionOpened;
        old.ConnectFailed -= OnConnectionFailed;
        old.Disconnected -= OnConnectionClosed;
        old.Received -= Enqueue;
        connection = null;
    }

    static void OnConnectionOpened() => Enqueue(new ConnectionEvent(ConnectionEventKind.Connected, default, ""));

    static void OnConnectionFailed(string reason)
    {
        Detach();
        StopEmbeddedServer();
        Enqueue(new ConnectionEvent(ConnectionEventKind.Failed, default, reason));
    }

    static void OnConnectionClosed(DisconnectCause cause, string reason)
    {
        Detach();
        StopEmbeddedServer();
        Enqueue(new ConnectionEvent(ConnectionEventKind.Disconnected, cause, reason));
    }

    static void HandleConnectionEvent(ConnectionEvent e)
    {
        switch (e.Kind)
        {
            case ConnectionEventKind.Connected:
                if (state != NetworkState.Connecting) return;
                state = NetworkState.Connected;
                Note("Network: connected to the room server");
                SendLocalProperties();
                Raise(c => c.OnConnectedToServer());
                break;
            case ConnectionEventKind.Failed:
                EndConnection();
                Log.Warning($"Network: cannot connect: {e.Reason}");
                Raise(c => c.OnConnectFailed(e.Reason));
                break;
            case ConnectionEventKind.Disconnected:
                if (e.Cause != DisconnectCause.DisconnectedByClient)
                {
                    EndConnection();
                    Log.Warning($"Network: disconnected: {e.Cause}{(e.Reason.Length > 0 ? $" ({e.Reason})" : "")}");
                }
                Raise(c => c.OnDisconnected(e.Cause));
                break;
        }
    }

    /// <summary>Back to no connection: the room is left here and the offline server dropped.</summary>
    static void EndConnection()
    {
        LeaveRoomLocally();
        state = NetworkState.Disconnected;
        offlineMode = false;
        roomList = [];
        ClearInbox();
    }

    static void StopEmbeddedServer()
    {
        embeddedServer?.Stop();
        embeddedServer = null;
    }

    static void OnEngineReset()
    {
        // Sockets and the embedded server must close, or a test device's load context can never unload.
        var closing = connection;
        Detach();
        closing?.Close();
        StopEmbeddedServer();
        LeaveRoomLocally();
        ClearInbox();
        views.Clear();
        callbackTargets.Clear();
        localPlayer = NewLocalPlayer();
        roomList = [];
        state = NetworkState.Disconnected;
        offlineMode = false;
        installed = false;
        gameVersion = "";
        AutomaticallySyncScene = false;
        SyncRate = DefaultSyncRate;
        DisconnectTimeoutMs = RoomConnection.DefaultDisconnectTimeoutMs;
        LogLevel = NetworkLogLevel.Informational;
        syncClock = 0;
    }
}
