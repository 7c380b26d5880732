/*
 * Runs this device's way through lobby and rooms as a state machine, and handles what the server
 * sends. Public calls check the state, change it where needed and send a request; the answers pass
 * through Enqueue, Dispatch and Handle, which update the state and the room before Raise tells the
 * listeners. Joining goes from Connected or InLobby through Joining to InRoom, and leaving goes
 * through Leaving back to Connected. Offline, the answer is handled inside the call that asked, so
 * a method has to set its state before it sends.
 */
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Diagnostics;

namespace Platform.Networking;

public static partial class Network
{
    /// <summary>
    /// Holds connection events and notices together in one queue, so their order of arrival is kept
    /// between the two kinds.
    /// </summary>
    static readonly Queue<object> inbox = new();
    static readonly List<INetworkCallbacks> callbackTargets = new();
    static NetworkPlayer localPlayer = NewLocalPlayer();
    /// <summary>
    /// Read it through CurrentRoom, which also checks the state; LeaveRoomLocally clears it.
    /// </summary>
    static NetworkRoom? room;
    static IReadOnlyList<RoomInfo> roomList = [];
    /// <summary>
    /// Connected or InLobby: where a failed or rejected attempt to join goes back to.
    /// </summary>
    static NetworkState stateBeforeJoining;
    /// <summary>
    /// True while Dispatch is in its loop, to keep a nested call from handling later items in the
    /// middle of the current one.
    /// </summary>
    static bool dispatching;

    /// <summary>The room this device is in; null outside one.</summary>
    public static NetworkRoom? CurrentRoom => state == NetworkState.InRoom ? room : null;

    /// <summary>This device's player. Its number is 0 outside a room; its properties travel with it into every room.</summary>
    public static NetworkPlayer LocalPlayer => localPlayer;

    public static NetworkPlayer? MasterClient => CurrentRoom?.Master;

    /// <summary>True when this device is its room's master.</summary>
    public static bool IsMasterClient => CurrentRoom?.Master is { IsLocal: true };

    /// <summary>The last room list received in the lobby.</summary>
    public static IReadOnlyList<RoomInfo> RoomList => roomList;

    /// <summary>Asks for the room list of this device's game version; <see cref="INetworkCallbacks.OnJoinedLobby"/> and updates follow.</summary>
    public static bool JoinLobby()
    {
        if (state != NetworkState.Connected) return Refuse("join the lobby", "connected and outside a room");
        // The state stays Connected until LobbyJoinedNotice arrives, so a true result means that
        // the request went out, not that the lobby was joined.
        return Send(new JoinLobbyRequest());
    }

    public static bool LeaveLobby()
    {
        if (state != NetworkState.InLobby) return false;
        // Changes without waiting for the server. A room list still on its way then updates
        // RoomList but raises no callback.
        state = NetworkState.Connected;
        return Send(new LeaveLobbyRequest());
    }

    /// <summary>
    /// Creates a room and joins it as its master; <see cref="INetworkCallbacks.OnCreatedRoom"/> and
    /// <see cref="INetworkCallbacks.OnJoinedRoom"/> follow, or <see cref="INetworkCallbacks.OnCreateRoomFailed"/>
    /// (a room of that name exists, ...). Offline, they come before this returns.
    /// </summary>
    public static bool CreateRoom(string name, RoomOptions options)
    {
        if (state is not (NetworkState.Connected or NetworkState.InLobby)) return Refuse($"create room '{name}'", "connected and outside a room");
        if (!Protocol.IsValidRoomName(name))
        {
            Log.Warning($"Network: \"{name}\" cannot be a room's name (1 to {Protocol.MaxRoomNameBytes} bytes, no control characters, no blanks at either end)");
            return false;
        }
        Note($"Network: creating room '{name}' for {options.MaxPlayers}");
        return BeginJoining(new CreateRoomRequest(name, options.MaxPlayers, options.IsOpen, options.IsVisible));
    }

    /// <summary>Joins a room of this device's game version by name; <see cref="INetworkCallbacks.OnJoinedRoom"/> or <see cref="INetworkCallbacks.OnJoinRoomFailed"/> follows.</summary>
    public static bool JoinRoom(string name)
    {
        if (state is not (NetworkState.Connected or NetworkState.InLobby)) return Refuse($"join room '{name}'", "connected and outside a room");
        if (!Protocol.IsValidRoomName(name))
        {
            Log.Warning($"Network: \"{name}\" cannot be a room's name");
            return false;
        }
        Note($"Network: joining room '{name}'");
        return BeginJoining(new JoinRoomRequest(name));
    }

    /// <summary>Leaves the room: its objects are removed here at once; <see cref="INetworkCallbacks.OnLeftRoom"/> follows.</summary>
    public static bool LeaveRoom()
    {
        if (state != NetworkState.InRoom) return false;
        // Done while the state is still InRoom, so code that runs as the objects go still finds
        // CurrentRoom.
        LeaveRoomLocally();
        // Must come before the send: offline, the LeftRoomNotice is handled inside it, and Handle
        // accepts that notice only while Leaving.
        state = NetworkState.Leaving;
        return Send(new LeaveRoomRequest());
    }

    /// <summary>
    /// Sets one of this device's custom properties (an empty value removes it). Others see it in the
    /// rooms this device is or will be in.
    /// </summary>
    public static void SetLocalProperty(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!Protocol.IsValidPropertyKey(key) || !Protocol.IsValidPropertyValue(value))
        {
            Log.Warning($"Network: property \"{key}\" not set: keys are 1 to {Protocol.MaxPropertyKeyBytes} bytes of plain text, values at most {Protocol.MaxPropertyValueBytes} bytes of plain text with no blanks at either end");
            return;
        }
        // The limit applies to a new key with a value. A player who already has MaxProperties can
        // still change one or remove it with an empty value.
        if (!localPlayer.CustomProperties.ContainsKey(key) && value.Length > 0 && localPlayer.CustomProperties.Count >= Protocol.MaxProperties)
        {
            Log.Warning($"Network: property \"{key}\" not set: a player has at most {Protocol.MaxProperties}");
            return;
        }
        // Stored even without a connection; SendLocalProperties sends the whole set for a server
        // that has not seen it.
        localPlayer.SetProperty(key, value);
        if (IsConnected) Send(new SetPropertiesRequest(new Dictionary<string, string> { [key] = value }));
    }

    internal static void SendRoomOptions(RoomOptionsRequest request) => Send(request);

    /// <summary>
    /// The state changes first because an offline send may already have reached InRoom when it
    /// returns. If nothing could be sent, no answer will come, so the old state is put back;
    /// otherwise CreateRoom and JoinRoom would go on refusing.
    /// </summary>
    static bool BeginJoining(Request request)
    {
        stateBeforeJoining = state;
        state = NetworkState.Joining;
        if (Send(request)) return true;
        state = stateBeforeJoining;
        return false;
    }

    /// <summary>
    /// Always returns false, so callers can log and return in one statement. In a room, JoinLobby
    /// logs that it cannot join the lobby while inroom.
    /// </summary>
    static bool Refuse(string what, string needed)
    {
        Log.Warning($"Network: cannot {what} while {state.ToString().ToLowerInvariant()}{(offlineMode ? " (offline)" : "")}; it needs to be {needed}");
        return false;
    }

    static void SendLocalProperties()
    {
        if (localPlayer.CustomProperties.Count > 0) Send(new SetPropertiesRequest(localPlayer.CustomProperties));
    }

    static NetworkPlayer NewLocalPlayer() => new(0, isLocal: true, new Dictionary<string, string>());

    static void Enqueue(object item)
    {
        inbox.Enqueue(item);
        // Offline, the server answers inside the call that asked; so do the callbacks.
        if (offlineMode) Dispatch();
    }

    static void ClearInbox() => inbox.Clear();

    /// <summary>Handles what has arrived, in order; waits while a room-wide scene load is under way.</summary>
    static void Dispatch()
    {
        // A handler that makes an offline request comes back here through Enqueue. The new item
        // stays in the queue, and the outer loop takes it after the current handler has finished.
        if (dispatching) return;
        dispatching = true;
        try
        {
            // The hold is checked before an item is taken, so nothing is removed and then lost. It
            // is checked again for each item, because the one just handled may have started a
            // scene load; the rest then wait for a later call.
            while (!IsHeldBySceneLoad() && inbox.TryDequeue(out var item))
            {
                // The inner try keeps a failure to its own item: it is logged and the loop carries
                // on with the next.
                try
                {
                    if (item is ConnectionEvent e) HandleConnectionEvent(e);
                    else Handle((Notice)item);
                }
                catch (Exception ex) { Log.Error($"Network: handling {item.GetType().Name} failed: {ex}"); }
            }
        }
        finally { dispatching = false; }
    }

    static void Handle(Notice notice)
    {
        // A notice whose condition does not hold matches no case and is ignored. This is how room
        // notices still queued after LeaveRoom are dropped, since CurrentRoom is null by then.
        switch (notice)
        {
            case LobbyJoinedNotice:
                if (state != NetworkState.Connected) return;
                state = NetworkState.InLobby;
                Raise(c => c.OnJoinedLobby());
                break;
            case RoomListNotice list:
                // Builds a new array for each notice, so a list the game took from RoomList
                // earlier does not change under it.
                roomList = list.Rooms.Select(r => new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen)).ToArray();
                if (state == NetworkState.InLobby) Raise(c => c.OnRoomListUpdate(roomList));
                break;
            case RoomJoinedNotice joined:
                OnRoomJoined(joined);
                break;
            case RoomFailedNotice failed:
                // A failure that arrives when no attempt is under way must not overwrite the
                // current state.
                if (state != NetworkState.Joining) return;
                state = stateBeforeJoining;
                Log.Warning($"Network: cannot {(failed.Creating ? "create" : "join")} room '{failed.Name}': {failed.Reason}");
                if (failed.Creating) Raise(c => c.OnCreateRoomFailed(failed.Name, failed.Reason));
                else Raise(c => c.OnJoinRoomFailed(failed.Name, failed.Reason));
                break;
            case LeftRoomNotice:
                if (state != NetworkState.Leaving) return;
                state = NetworkState.Connected;
                Raise(c => c.OnLeftRoom());
                break;
            case PlayerJoinedNotice entered when CurrentRoom is { } current:
                var newcomer = new NetworkPlayer(entered.Player.Number, isLocal: false, entered.Player.Properties);
                current.Add(newcomer);
                Note($"Network: player {newcomer.Number} joined ({current.PlayerCount}/{current.MaxPlayers})");
                Raise(c => c.OnPlayerEnteredRoom(newcomer));
                break;
            case PlayerLeftNotice left when CurrentRoom?.GetPlayer(left.Player) is { IsLocal: false } leaver:
                // The player and the objects go before the callback, so listeners see the room as
                // it is now; the leaver is passed along for its number and properties.
                CurrentRoom.Remove(leaver);
                RemoveObjectsOf(leaver.Number);
                Note($"Network: player {leaver.Number} left ({CurrentRoom.PlayerCount}/{CurrentRoom.MaxPlayers})");
                Raise(c => c.OnPlayerLeftRoom(leaver));
                break;
            case MasterChangedNotice changed when CurrentRoom?.GetPlayer(changed.Master) is { } master:
                CurrentRoom.Master = master;
                Note($"Network: player {master.Number}{(master.IsLocal ? " (this device)" : "")} is the master now");
                Raise(c => c.OnMasterClientSwitched(master));
                break;
            // The local player is left out because SetLocalProperty has already changed its
            // properties here, and a notice could carry older values.
            case PlayerPropertiesNotice update when CurrentRoom?.GetPlayer(update.Player) is { IsLocal: false } player:
                player.ReplaceProperties(update.Properties);
                Raise(c => c.OnPlayerPropertiesUpdate(player));
                break;
            case RoomOptionsNotice options when CurrentRoom is { } current:
                current.Apply(options.MaxPlayers, options.IsOpen, options.IsVisible);
                break;
            case RpcNotice call when CurrentRoom is not null:
                DeliverRpc(call);
                break;
            case SpawnedNotice spawned when CurrentRoom is not null:
                SpawnRemote(spawned);
                break;
            case DestroyedNotice destroyed when CurrentRoom is not null:
                DestroyRemote(destroyed.ViewId);
                break;
            case StateNotice update when CurrentRoom is not null:
                ApplyStates(update);
                break;
            case SceneLoadNotice load when CurrentRoom is not null:
                if (AutomaticallySyncScene) BeginRoomSceneLoad(load.Scene);
                else Note($"Network: the master loaded scene '{load.Scene}'; not following (AutomaticallySyncScene is off)");
                break;
            case RejectedNotice rejected:
                // A type number this device does not know is logged as a plain number.
                string type = Enum.IsDefined((MessageType)rejected.RequestType) ? ((MessageType)rejected.RequestType).ToString() : rejected.RequestType.ToString();
                Log.Warning($"Network: the room server dropped this device's {type}: {rejected.Reason}");
                // A rejected create or join request has to end the Joining state too, or later
                // attempts would be refused. Rejections of other requests leave the state alone.
                if (state == NetworkState.Joining && (MessageType)rejected.RequestType is MessageType.CreateRoom or MessageType.JoinRoom)
                    state = stateBeforeJoining;
                break;
        }
    }

    static void OnRoomJoined(RoomJoinedNotice joined)
    {
        if (state != NetworkState.Joining) return;
        var joinedRoom = new NetworkRoom(joined.Name, joined.MaxPlayers, joined.IsOpen, joined.IsVisible);
        foreach (var player in joined.Players)
        {
            if (player.Number == joined.LocalPlayer)
            {
                // The existing local player object is reused, so its properties and the references
                // the game holds to it stay valid from room to room.
                localPlayer.Number = player.Number;
                joinedRoom.Add(localPlayer);
            }
            else joinedRoom.Add(new NetworkPlayer(player.Number, isLocal: false, player.Properties));
        }
        // Looked up after the loop, since the master can be found only once the players have been
        // added.
        joinedRoom.Master = joinedRoom.GetPlayer(joined.Master);
        // Published when the room is complete, together with the state, so the callbacks below
        // find players and master in place.
        room = joinedRoom;
        state = NetworkState.InRoom;
        // The new player number brings its own id range, so counting can start over; NextViewId
        // skips ids that are in use.
        nextViewCounter = 1;
        Note($"Network: {(joined.Created ? "created and joined" : "joined")} room '{joined.Name}' as player {localPlayer.Number} ({joinedRoom.PlayerCount}/{joinedRoom.MaxPlayers}{(joinedRoom.Master?.IsLocal == true ? ", master" : "")})");
        if (joined.Created) Raise(c => c.OnCreatedRoom());
        // A listener may leave the room in this callback, which is why CurrentRoom is tested again
        // before the scene load.
        Raise(c => c.OnJoinedRoom());
        // A late joiner follows the master to its scene before the room's buffered calls are handled.
        if (AutomaticallySyncScene && joined.Scene.Length > 0 && CurrentRoom is not null
            && Scenes.SceneManager.GetActiveScene().name != joined.Scene)
            BeginRoomSceneLoad(joined.Scene);
    }

    /// <summary>Calls every listener: the added targets, then the active behaviours in scene order. A failing one is logged.</summary>
    static void Raise(Action<INetworkCallbacks> call)
    {
        // Works on a copy, so a callback may add or remove targets during the round; the change
        // counts from the next event.
        var listeners = new List<INetworkCallbacks>(callbackTargets);
        // Inactive behaviours are skipped, while objects that are not behaviours pass. The
        // Contains test keeps a behaviour that was also added as a target from being called twice.
        foreach (var found in Core.EngineObject.FindObjectsOfType<INetworkCallbacks>())
            if (found is not Core.Behaviour { isActiveAndEnabled: false } && !listeners.Contains(found)) listeners.Add(found);
        foreach (var listener in listeners)
        {
            try { call(listener); }
            catch (Exception e) { Log.Error($"Network: a callback of {listener.GetType().Name} failed: {e}"); }
        }
    }
}
