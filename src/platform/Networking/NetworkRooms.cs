/*
 * Drives lobby and room membership as a state machine over the session's state. Public requests
 * check the state and send; the On... handlers, called from the inbox, complete the change when
 * the server answers and then raise callbacks. Handlers for lobby, joining and leaving ignore
 * answers that no longer fit the state, while those for players, master and options need
 * CurrentRoom to be set, which the inbox checks. Joining remembers the state to fall back to, and
 * leaving drops the room at once, then waits for confirmation.
 */
using System.Globalization;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Diagnostics;

namespace Platform.Networking;

/// <summary>
/// The lobby and the rooms as this device sees them: the room list, joining and leaving, the room it is in,
/// its players and master, and this device's own player and properties.
/// </summary>
internal static class NetworkRooms
{
    static NetworkPlayer localPlayer = NewLocalPlayer();
    static NetworkRoom? room;
    static IReadOnlyList<RoomInfo> roomList = [];
    /// <summary>
    /// Connected or InLobby, the only states from which joining may begin; restored when joining
    /// fails.
    /// </summary>
    static NetworkState stateBeforeJoining;

    /// <summary>
    /// The session holds the state; nothing is stored here, so a change made by either class is
    /// seen by both.
    /// </summary>
    static NetworkState State
    {
        get => NetworkSession.State;
        set => NetworkSession.State = value;
    }

    /// <summary>
    /// Tests the state as well as the field, so no room is visible while joining or leaving, or
    /// once the session has moved to another state with the field still set.
    /// </summary>
    public static NetworkRoom? CurrentRoom => State == NetworkState.InRoom ? room : null;

    public static NetworkPlayer LocalPlayer => localPlayer;

    public static IReadOnlyList<RoomInfo> RoomList => roomList;

    public static bool JoinLobby()
    {
        // Also refuses when already in the lobby. Success means only that the request was sent;
        // the state changes in OnLobbyJoined.
        if (State != NetworkState.Connected) return Refuse("join the lobby", "connected and outside a room");
        return NetworkSession.Send(new JoinLobbyRequest());
    }

    public static bool LeaveLobby()
    {
        if (State != NetworkState.InLobby) return false;
        // Takes effect without waiting for an answer. A room list arriving afterwards is still
        // stored but raises no callback.
        State = NetworkState.Connected;
        return NetworkSession.Send(new LeaveLobbyRequest());
    }

    public static bool CreateRoom(string name, RoomOptions options)
    {
        if (State is not (NetworkState.Connected or NetworkState.InLobby)) return Refuse($"create room '{name}'", "connected and outside a room");
        if (!Protocol.IsValidRoomName(name))
        {
            Log.Warning($"Network: \"{name}\" cannot be a room's name (1 to {Protocol.MaxRoomNameBytes} bytes, no control characters, no blanks at either end)");
            return false;
        }
        NetworkLog.Note($"Network: creating room '{name}' for {options.MaxPlayers}");
        return BeginJoining(new CreateRoomRequest(name, options.MaxPlayers, options.IsOpen, options.IsVisible));
    }

    public static bool JoinRoom(string name)
    {
        if (State is not (NetworkState.Connected or NetworkState.InLobby)) return Refuse($"join room '{name}'", "connected and outside a room");
        if (!Protocol.IsValidRoomName(name))
        {
            Log.Warning($"Network: \"{name}\" cannot be a room's name");
            return false;
        }
        NetworkLog.Note($"Network: joining room '{name}'");
        return BeginJoining(new JoinRoomRequest(name));
    }

    public static bool LeaveRoom()
    {
        if (State != NetworkState.InRoom) return false;
        LeaveLocally();
        // Set before sending, because offline the answer can be handled inside Send and OnLeftRoom
        // accepts it only in this state.
        State = NetworkState.Leaving;
        return NetworkSession.Send(new LeaveRoomRequest());
    }

    public static void SetLocalProperty(string key, string value)
    {
        // A null value throws, while an invalid key or value is only logged and ignored.
        ArgumentNullException.ThrowIfNull(value);
        if (!Protocol.IsValidPropertyKey(key) || !Protocol.IsValidPropertyValue(value))
        {
            Log.Warning($"Network: property \"{key}\" not set: keys are 1 to {Protocol.MaxPropertyKeyBytes} bytes of plain text, values at most {Protocol.MaxPropertyValueBytes} bytes of plain text with no blanks at either end");
            return;
        }
        // The limit concerns new keys only: a player with a full set can still change a property,
        // or remove one by setting it to "".
        if (!localPlayer.CustomProperties.ContainsKey(key) && value.Length > 0 && localPlayer.CustomProperties.Count >= Protocol.MaxProperties)
        {
            Log.Warning($"Network: property \"{key}\" not set: a player has at most {Protocol.MaxProperties}");
            return;
        }
        localPlayer.SetProperty(key, value);
        // Sends just the changed key. Without a connection the value stays local until
        // SendLocalProperties sends the whole set.
        if (NetworkSession.IsConnected) NetworkSession.Send(new SetPropertiesRequest(new Dictionary<string, string> { [key] = value }));
    }

    /// <summary>This device's properties go to the server as soon as it is connected, so they travel into every room.</summary>
    public static void SendLocalProperties()
    {
        if (localPlayer.CustomProperties.Count > 0) NetworkSession.Send(new SetPropertiesRequest(localPlayer.CustomProperties));
    }

    /// <summary>The room is gone for this device: its spawned objects go, scene objects stay.</summary>
    public static void LeaveLocally()
    {
        NetworkObjects.RemoveSpawned();
        room = null;
        RoomSceneSync.Release();
        // The player object and its properties are kept for the next room; only the number belongs
        // to the room left.
        localPlayer.Number = 0;
    }

    public static void ForgetRoomList() => roomList = [];

    public static void OnLobbyJoined()
    {
        // Drops a late answer, which would otherwise overwrite Joining if a room had been
        // requested in the meantime.
        if (State != NetworkState.Connected) return;
        State = NetworkState.InLobby;
        NetworkCallbacks.Raise(c => c.OnJoinedLobby());
    }

    public static void OnRoomList(RoomListNotice list)
    {
        // Builds a new array for each notice, so a list a listener kept does not change under it.
        roomList = list.Rooms.Select(r => new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen)).ToArray();
        if (State == NetworkState.InLobby) NetworkCallbacks.Raise(c => c.OnRoomListUpdate(roomList));
    }

    public static void OnRoomJoined(RoomJoinedNotice joined)
    {
        if (State != NetworkState.Joining) return;
        var joinedRoom = new NetworkRoom(joined.Name, joined.MaxPlayers, joined.IsOpen, joined.IsVisible);
        foreach (var player in joined.Players)
        {
            if (player.Number == joined.LocalPlayer)
            {
                // The existing player object is reused, so references to it stay valid and its own
                // properties win over those in the notice.
                localPlayer.Number = player.Number;
                joinedRoom.Add(localPlayer);
            }
            else joinedRoom.Add(new NetworkPlayer(player.Number, isLocal: false, player.Properties));
        }
        // Looked up after the loop, when all players are present; a number not in the list leaves
        // the master null.
        joinedRoom.Master = joinedRoom.GetPlayer(joined.Master);
        // The room is complete before the state changes, since CurrentRoom shows it from then on.
        // Callbacks come later still, so listeners find room, players and master in place.
        room = joinedRoom;
        State = NetworkState.InRoom;
        NetworkObjects.RestartViewIds();
        NetworkLog.Note($"Network: {(joined.Created ? "created and joined" : "joined")} room '{joined.Name}' as player {localPlayer.Number} ({joinedRoom.PlayerCount}/{joinedRoom.MaxPlayers}{(joinedRoom.Master?.IsLocal == true ? ", master" : "")})");
        if (joined.Created) NetworkCallbacks.Raise(c => c.OnCreatedRoom());
        NetworkCallbacks.Raise(c => c.OnJoinedRoom());
        RoomSceneSync.OnJoined(joined.Scene);
    }

    public static void OnRoomFailed(RoomFailedNotice failed)
    {
        if (State != NetworkState.Joining) return;
        // Restored before the callbacks, so a listener can try another room straight away.
        State = stateBeforeJoining;
        Log.Warning($"Network: cannot {(failed.Creating ? "create" : "join")} room '{failed.Name}': {failed.Reason}");
        if (failed.Creating) NetworkCallbacks.Raise(c => c.OnCreateRoomFailed(failed.Name, failed.Reason));
        else NetworkCallbacks.Raise(c => c.OnJoinRoomFailed(failed.Name, failed.Reason));
    }

    public static void OnLeftRoom()
    {
        if (State != NetworkState.Leaving) return;
        // Leads to Connected even if the room was entered from the lobby; the lobby has to be
        // joined again.
        State = NetworkState.Connected;
        NetworkCallbacks.Raise(c => c.OnLeftRoom());
    }

    public static void OnPlayerJoined(PlayerJoinedNotice entered)
    {
        var current = CurrentRoom!;
        var newcomer = new NetworkPlayer(entered.Player.Number, isLocal: false, entered.Player.Properties);
        current.Add(newcomer);
        NetworkLog.Note($"Network: player {newcomer.Number} joined ({current.PlayerCount}/{current.MaxPlayers})");
        NetworkCallbacks.Raise(c => c.OnPlayerEnteredRoom(newcomer));
    }

    public static void OnPlayerLeft(PlayerLeftNotice left)
    {
        var current = CurrentRoom!;
        // Ignores an unknown number and this device's own player, who leaves through LeaveRoom.
        if (current.GetPlayer(left.Player) is not { IsLocal: false } leaver) return;
        // Removed before the callback, so listeners see the new player count but still receive the
        // player who left.
        current.Remove(leaver);
        NetworkObjects.RemoveObjectsOf(leaver.Number);
        NetworkLog.Note($"Network: player {leaver.Number} left ({current.PlayerCount}/{current.MaxPlayers})");
        NetworkCallbacks.Raise(c => c.OnPlayerLeftRoom(leaver));
    }

    public static void OnMasterChanged(MasterChangedNotice changed)
    {
        var current = CurrentRoom!;
        // An unknown number keeps the old master. Removing a player does not touch Master, so a
        // master who left stays there until this notice.
        if (current.GetPlayer(changed.Master) is not { } master) return;
        current.Master = master;
        NetworkLog.Note($"Network: player {master.Number}{(master.IsLocal ? " (this device)" : "")} is the master now");
        NetworkCallbacks.Raise(c => c.OnMasterClientSwitched(master));
    }

    public static void OnPlayerProperties(PlayerPropertiesNotice update)
    {
        // This device's own properties were already applied in SetLocalProperty, so a notice about
        // them is ignored. For others the notice replaces the whole set; keys it lacks disappear.
        if (CurrentRoom!.GetPlayer(update.Player) is not { IsLocal: false } player) return;
        player.ReplaceProperties(update.Properties);
        NetworkCallbacks.Raise(c => c.OnPlayerPropertiesUpdate(player));
    }

    /// <summary>
    /// Writes the values directly, since the room's property setters would demand mastery and send
    /// the change back to the server.
    /// </summary>
    public static void OnRoomOptions(RoomOptionsNotice options) => CurrentRoom!.Apply(options.MaxPlayers, options.IsOpen, options.IsVisible);

    public static void OnRejected(RejectedNotice rejected)
    {
        // A request type this device does not know is logged as its number.
        string type = Enum.IsDefined((MessageType)rejected.RequestType) ? ((MessageType)rejected.RequestType).ToString() : rejected.RequestType.ToString(CultureInfo.InvariantCulture);
        Log.Warning($"Network: the room server dropped this device's {type}: {rejected.Reason}");
        // The pattern covers both request types, so rejection of any other request while joining
        // does not end the attempt.
        if (State == NetworkState.Joining && (MessageType)rejected.RequestType is MessageType.CreateRoom or MessageType.JoinRoom)
            State = stateBeforeJoining;
    }

    public static void Reset()
    {
        // Comes first, so the room's spawned objects go before the player is replaced. The new
        // player starts without properties; the session's state is left alone.
        LeaveLocally();
        localPlayer = NewLocalPlayer();
        roomList = [];
    }

    static bool BeginJoining(Request request)
    {
        stateBeforeJoining = State;
        // Must precede Send: offline, the answer can arrive inside that call, and OnRoomJoined and
        // OnRoomFailed ignore it in any other state. On success the state may therefore already
        // have moved on, so only a failed send resets it.
        State = NetworkState.Joining;
        if (NetworkSession.Send(request)) return true;
        State = stateBeforeJoining;
        return false;
    }

    /// <summary>
    /// Returns false in every case, so a caller can log and refuse in one statement.
    /// </summary>
    static bool Refuse(string what, string needed)
    {
        Log.Warning($"Network: cannot {what} while {State.ToString().ToLowerInvariant()}{(NetworkSession.Offline ? " (offline)" : "")}; it needs to be {needed}");
        return false;
    }

    static NetworkPlayer NewLocalPlayer() => new(0, isLocal: true, new Dictionary<string, string>());
}
