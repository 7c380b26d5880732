using NetProto.ToServer;
using Platform.Core;
using Platform.Runtime;
using Platform.Scenes;
using System.Numerics;

namespace Platform.Networking;

/// <summary>
/// The room-based networking service as the game sees it, one per device: connect with a game version,
/// the lobby's room list, rooms by name, the master, players and their properties, remote calls,
/// spawned objects, room-wide scene loads and continuous state. Offline mode offers the same in one
/// process without a socket. Packets are received in the frame's early phase, so remote calls and
/// callbacks run on the main thread between frames, in the order they arrived; what the frame sends goes
/// out at its end. Everything is forgotten, and every socket closed, when the engine is reset.
/// <para>
/// The work is done by services with one job each: <see cref="NetworkSession"/> (the connection),
/// <see cref="NetworkInbox"/> (what arrived, in order), <see cref="NetworkRooms"/> (lobby, rooms, players),
/// <see cref="NetworkObjects"/> (views and spawned objects), <see cref="NetworkRpc"/> (remote calls),
/// <see cref="StateSync"/> (continuous state), <see cref="RoomSceneSync"/> (room-wide scene loads) and
/// <see cref="NetworkCallbacks"/>; this class is their public face.
/// </para>
/// </summary>
public static class Network
{
    public const float DefaultSyncRate = 10f;

    static Network() => Engine.Reseted += OnEngineReset;

    public static NetworkState State => NetworkSession.State;

    /// <summary>Connected to a server (or offline), whether in the lobby, a room or neither.</summary>
    public static bool IsConnected => NetworkSession.IsConnected;

    public static bool InLobby => State == NetworkState.InLobby;

    public static bool InRoom => State == NetworkState.InRoom;

    /// <summary>The version given to <see cref="Connect(string)"/>; only devices of the same version see each other's rooms.</summary>
    public static string GameVersion => NetworkSession.GameVersion;

    /// <summary>
    /// When on, a scene the master loads with <see cref="LoadScene(string)"/> is loaded by every device of
    /// the room, and by devices that join later.
    /// </summary>
    public static bool AutomaticallySyncScene
    {
        get => RoomSceneSync.AutomaticallySyncScene;
        set => RoomSceneSync.AutomaticallySyncScene = value;
    }

    /// <summary>State updates per second for objects that synchronise continuously (position, rotation, animation).</summary>
    public static float SyncRate
    {
        get => StateSync.SyncRate;
        set => StateSync.SyncRate = value;
    }

    /// <summary>How much the service writes to the engine's log; problems are always written.</summary>
    public static NetworkLogLevel LogLevel
    {
        get => NetworkLog.Level;
        set => NetworkLog.Level = value;
    }

    /// <summary>How long the server may stay silent before the connection counts as lost.</summary>
    public static int DisconnectTimeoutMs
    {
        get => NetworkSession.DisconnectTimeoutMs;
        set => NetworkSession.DisconnectTimeoutMs = value;
    }

    /// <summary>
    /// The room server the game runs inside the device, for offline mode and for hosting; the game gives
    /// it at start (after each engine reset). Without one, offline mode and hosting are refused with a log line.
    /// </summary>
    public static IEmbeddedRoomServer? EmbeddedRoomServer
    {
        get => NetworkSession.Embedded;
        set => NetworkSession.Embedded = value;
    }

    /// <summary>The room server this device runs for others, while it hosts one (<see cref="HostAndConnect"/>).</summary>
    public static IHostedRoomServer? EmbeddedServer => NetworkSession.Hosted;

    /// <summary>
    /// Offline mode: a room service inside this device, with no socket, for one-player games. Rooms made
    /// there report created and joined before <see cref="CreateRoom"/> returns. Switch it on while
    /// disconnected; <see cref="Disconnect"/> switches it off.
    /// </summary>
    public static bool OfflineMode
    {
        get => NetworkSession.Offline;
        set
        {
            if (value == NetworkSession.Offline) return;
            if (value) NetworkSession.GoOffline();
            else Disconnect();
        }
    }

    /// <summary>The room server <see cref="Connect(string)"/> joins, and the port a hosted one listens on by default; the host sets it (the game, from its settings).</summary>
    public static (string Host, int Port) DefaultServer { get; set; } = ("127.0.0.1", 9050);

    /// <summary>Connects to the <see cref="DefaultServer"/>.</summary>
    public static bool Connect(string gameVersion) => Connect(gameVersion, DefaultServer.Host, DefaultServer.Port);

    /// <summary>
    /// Starts connecting; <see cref="INetworkCallbacks.OnConnectedToServer"/> or
    /// <see cref="INetworkCallbacks.OnConnectFailed"/> follows in a later frame. False (with a log line)
    /// when already connected or in offline mode, or the version cannot be sent.
    /// </summary>
    public static bool Connect(string gameVersion, string host, int port) => NetworkSession.Connect(gameVersion, host, port);

    /// <summary>
    /// Starts the <see cref="EmbeddedRoomServer"/> on a UDP port of this device (where it listens is the
    /// game's choice) and connects to it, so other devices of the local network can join with this device's
    /// address as their room server. The server stops when this device disconnects.
    /// </summary>
    public static bool HostAndConnect(string gameVersion) => NetworkSession.HostAndConnect(gameVersion);

    /// <summary>
    /// Leaves the room and closes the connection (and the hosted server, and offline mode);
    /// <see cref="INetworkCallbacks.OnDisconnected"/> follows with <see cref="DisconnectCause.DisconnectedByClient"/>.
    /// </summary>
    public static void Disconnect() => NetworkSession.Disconnect();

    /// <summary>Lets a plain object hear the network's callbacks, as active behaviours implementing <see cref="INetworkCallbacks"/> do.</summary>
    public static void AddCallbackTarget(INetworkCallbacks target) => NetworkCallbacks.Add(target);

    public static void RemoveCallbackTarget(INetworkCallbacks target) => NetworkCallbacks.Remove(target);

    /// <summary>The room this device is in; null outside one.</summary>
    public static NetworkRoom? CurrentRoom => NetworkRooms.CurrentRoom;

    /// <summary>This device's player. Its number is 0 outside a room; its properties travel with it into every room.</summary>
    public static NetworkPlayer LocalPlayer => NetworkRooms.LocalPlayer;

    public static NetworkPlayer? MasterClient => CurrentRoom?.Master;

    /// <summary>True when this device is its room's master.</summary>
    public static bool IsMasterClient => CurrentRoom?.Master is { IsLocal: true };

    /// <summary>The last room list received in the lobby.</summary>
    public static IReadOnlyList<RoomInfo> RoomList => NetworkRooms.RoomList;

    /// <summary>Asks for the room list of this device's game version; <see cref="INetworkCallbacks.OnJoinedLobby"/> and updates follow.</summary>
    public static bool JoinLobby() => NetworkRooms.JoinLobby();

    public static bool LeaveLobby() => NetworkRooms.LeaveLobby();

    /// <summary>
    /// Creates a room and joins it as its master; <see cref="INetworkCallbacks.OnCreatedRoom"/> and
    /// <see cref="INetworkCallbacks.OnJoinedRoom"/> follow, or <see cref="INetworkCallbacks.OnCreateRoomFailed"/>
    /// (a room of that name exists, ...). Offline, they come before this returns.
    /// </summary>
    public static bool CreateRoom(string name, RoomOptions options) => NetworkRooms.CreateRoom(name, options);

    /// <summary>Joins a room of this device's game version by name; <see cref="INetworkCallbacks.OnJoinedRoom"/> or <see cref="INetworkCallbacks.OnJoinRoomFailed"/> follows.</summary>
    public static bool JoinRoom(string name) => NetworkRooms.JoinRoom(name);

    /// <summary>Leaves the room: its objects are removed here at once; <see cref="INetworkCallbacks.OnLeftRoom"/> follows.</summary>
    public static bool LeaveRoom() => NetworkRooms.LeaveRoom();

    /// <summary>
    /// Sets one of this device's custom properties (an empty value removes it). Others see it in the
    /// rooms this device is or will be in.
    /// </summary>
    public static void SetLocalProperty(string key, string value) => NetworkRooms.SetLocalProperty(key, value);

    /// <summary>The view with this id on this device, if any.</summary>
    public static NetworkView? FindView(int viewId) => NetworkObjects.Find(viewId);

    /// <summary>
    /// Spawns an object template on every device of the room, owned by this device; the object gets a
    /// <see cref="NetworkView"/> with a fresh id (set before the components added after it wake up).
    /// Null, with a log line, outside a room or for an unknown template.
    /// </summary>
    public static GameObject? Spawn(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => NetworkObjects.Spawn(template, position, rotation, parent);

    /// <summary>
    /// Destroys a spawned object on every device. Only its owner and the master may; anyone else gets a
    /// log line and the object stays. Scene objects are not destroyed over the network.
    /// </summary>
    public static void Destroy(GameObject target) => NetworkObjects.Destroy(target);

    public static void Destroy(NetworkView view) => NetworkObjects.Destroy(view);

    /// <summary>
    /// Loads a scene in place of the current ones. When this device is the master of a room and
    /// <see cref="AutomaticallySyncScene"/> is on, every device of the room loads it too: the objects spawned
    /// in the room end, and calls that arrive meanwhile wait until the scene is there.
    /// </summary>
    public static SceneOperation LoadScene(string name) => RoomSceneSync.LoadScene(name);

    /// <summary>Loads the scene with this build index, as <see cref="LoadScene(string)"/>.</summary>
    public static SceneOperation LoadScene(int buildIndex)
        => LoadScene(SceneRegistry.Names.ElementAtOrDefault(buildIndex) ?? $"#{buildIndex}");

    internal static void SendRoomOptions(RoomOptionsRequest request) => NetworkSession.Send(request);

    static void OnEngineReset()
    {
        NetworkSession.Reset();
        NetworkRooms.Reset();
        NetworkInbox.Clear();
        NetworkObjects.Reset();
        NetworkCallbacks.Reset();
        RoomSceneSync.Reset();
        StateSync.Reset();
        NetworkLog.Level = NetworkLogLevel.Informational;
    }
}
