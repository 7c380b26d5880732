using NetProto.ToServer;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Platform.Networking;

/// <summary>
/// The device's one connection to a room server and where it stands: opening it (over UDP, to a server this
/// device hosts, or offline to one inside it), sending, receiving once a frame and closing. What arrives is
/// queued in <see cref="NetworkInbox"/>; the lobby and room states are moved on by <see cref="NetworkRooms"/>.
/// </summary>
internal static class NetworkSession
{
    static RoomConnection? connection;
    static IHostedRoomServer? hosted;
    static bool installed;

    public static NetworkState State { get; set; }

    public static bool Offline { get; private set; }

    public static string GameVersion { get; private set; } = "";

    public static int DisconnectTimeoutMs { get; set; } = RoomConnection.DefaultDisconnectTimeoutMs;

    /// <summary>The room server the game runs inside the device, when it gave one.</summary>
    public static IEmbeddedRoomServer? Embedded { get; set; }

    public static IHostedRoomServer? Hosted => hosted;

    public static RoomConnection? Connection => connection;

    public static bool IsConnected => State is not (NetworkState.Disconnected or NetworkState.Connecting);

    public static bool Connect(string gameVersion, string host, int port)
    {
        if (Offline || State != NetworkState.Disconnected)
        {
            Log.Warning($"Network: already {(Offline ? "in offline mode" : State.ToString().ToLowerInvariant())}; disconnect first");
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
        GameVersion = gameVersion;
        Attach(opened);
        State = NetworkState.Connecting;
        NetworkLog.Note($"Network: connecting to {host}:{port} (game version {gameVersion})");
        return true;
    }

    /// <summary>Connects to a fresh one-player server inside this device; false (with a log line) when there is none or it refuses.</summary>
    public static bool GoOffline()
    {
        if (State != NetworkState.Disconnected)
        {
            Log.Warning("Network: disconnect before switching offline mode on");
            return false;
        }
        if (Embedded is not { } server)
        {
            Log.Warning("Network: offline mode needs a room server inside this device, and the game gave the engine none (Network.EmbeddedRoomServer)");
            return false;
        }
        const string version = "offline";
        RoomConnection opened;
        try { opened = RoomConnection.Local(events => server.ConnectOffline(events, version), version, Log.Warning); }
        catch (InvalidOperationException e)
        {
            Log.Error($"Network: offline mode cannot start: {e.Message}");
            return false;
        }
        Install();
        Offline = true;
        GameVersion = version;
        Attach(opened);
        State = NetworkState.Connected;
        NetworkRooms.SendLocalProperties();
        NetworkLog.Note("Network: offline mode");
        return true;
    }

    public static bool HostAndConnect(string gameVersion)
    {
        if (Offline || State != NetworkState.Disconnected)
        {
            Log.Warning("Network: disconnect before hosting a room server");
            return false;
        }
        if (Embedded is not { } server)
        {
            Log.Error("Network: cannot host a room server: the game gave the engine none (Network.EmbeddedRoomServer)");
            return false;
        }
        try { hosted = server.Host(line => NetworkLog.Note($"RoomServer: {line}")); }
        catch (InvalidOperationException e)
        {
            Log.Error($"Network: cannot host a room server: {e.Message}");
            return false;
        }
        if (Connect(gameVersion, "127.0.0.1", hosted.Port)) return true;
        StopHosting();
        return false;
    }

    public static void Disconnect()
    {
        if (connection is null && State == NetworkState.Disconnected) return;
        var closing = connection;
        bool wasOffline = Offline;
        Detach();
        closing?.Close();
        StopHosting();
        EndConnection();
        NetworkLog.Note("Network: disconnected");
        NetworkInbox.Enqueue(new ConnectionEvent(ConnectionEventKind.Disconnected, DisconnectCause.DisconnectedByClient, ""));
        if (wasOffline) NetworkInbox.Dispatch();
    }

    /// <summary>Sends a request on the open connection; false when there is none.</summary>
    public static bool Send(Request request)
    {
        if (connection is null || !connection.Send(request)) return false;
        if (Offline) NetworkInbox.Dispatch();
        return true;
    }

    /// <summary>A change of the connection, in its turn among the notices.</summary>
    public static void Handle(ConnectionEvent e)
    {
        switch (e.Kind)
        {
            case ConnectionEventKind.Connected:
                if (State != NetworkState.Connecting) return;
                State = NetworkState.Connected;
                NetworkLog.Note("Network: connected to the room server");
                NetworkRooms.SendLocalProperties();
                NetworkCallbacks.Raise(c => c.OnConnectedToServer());
                break;
            case ConnectionEventKind.Failed:
                EndConnection();
                Log.Warning($"Network: cannot connect: {e.Reason}");
                NetworkCallbacks.Raise(c => c.OnConnectFailed(e.Reason));
                break;
            case ConnectionEventKind.Disconnected:
                if (e.Cause != DisconnectCause.DisconnectedByClient)
                {
                    EndConnection();
                    Log.Warning($"Network: disconnected: {e.Cause}{(e.Reason.Length > 0 ? $" ({e.Reason})" : "")}");
                }
                NetworkCallbacks.Raise(c => c.OnDisconnected(e.Cause));
                break;
        }
    }

    /// <summary>Closes every socket; the engine is being reset.</summary>
    public static void Reset()
    {
        // Sockets and the hosted server must close, or a test device's load context can never unload.
        var closing = connection;
        Detach();
        closing?.Close();
        StopHosting();
        State = NetworkState.Disconnected;
        Offline = false;
        installed = false;
        GameVersion = "";
        Embedded = null;
        DisconnectTimeoutMs = RoomConnection.DefaultDisconnectTimeoutMs;
    }

    static void Install()
    {
        if (installed) return;
        installed = true;
        Engine.AddSystem(FrameOrder.NetworkReceive, Receive);
        Engine.AddSystem(FrameOrder.NetworkSend, SendFrame);
    }

    static void Receive()
    {
        double elapsed = Timing.Time.unscaledDeltaTime;
        hosted?.Poll(elapsed);
        connection?.Poll(elapsed);
        NetworkInbox.Dispatch();
    }

    static void SendFrame()
    {
        if (connection is not null && !Offline) StateSync.SendChanges(connection);
        connection?.Flush();
        // The host's own packets are handled now rather than a frame later.
        hosted?.Poll(0);
    }

    static void Attach(RoomConnection opened)
    {
        connection = opened;
        opened.Connected += OnConnectionOpened;
        opened.ConnectFailed += OnConnectionFailed;
        opened.Disconnected += OnConnectionClosed;
        opened.Received += NetworkInbox.Enqueue;
    }

    static void Detach()
    {
        if (connection is not { } old) return;
        old.Connected -= OnConnectionOpened;
        old.ConnectFailed -= OnConnectionFailed;
        old.Disconnected -= OnConnectionClosed;
        old.Received -= NetworkInbox.Enqueue;
        connection = null;
    }

    static void OnConnectionOpened() => NetworkInbox.Enqueue(new ConnectionEvent(ConnectionEventKind.Connected, default, ""));

    static void OnConnectionFailed(string reason)
    {
        Detach();
        StopHosting();
        NetworkInbox.Enqueue(new ConnectionEvent(ConnectionEventKind.Failed, default, reason));
    }

    static void OnConnectionClosed(DisconnectCause cause, string reason)
    {
        Detach();
        StopHosting();
        NetworkInbox.Enqueue(new ConnectionEvent(ConnectionEventKind.Disconnected, cause, reason));
    }

    /// <summary>Back to no connection: the room is left here and the offline server dropped.</summary>
    static void EndConnection()
    {
        NetworkRooms.LeaveLocally();
        NetworkRooms.ForgetRoomList();
        State = NetworkState.Disconnected;
        Offline = false;
        NetworkInbox.Clear();
    }

    static void StopHosting()
    {
        hosted?.Stop();
        hosted = null;
    }
}
