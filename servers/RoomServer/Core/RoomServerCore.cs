/*
 * Turns the packets of connected clients into changes to rooms and notices to the players
 * concerned. A transport calls Accept first and uses the id it returns for Receive, Disconnected
 * and Expel; an id that is gone is ignored. Receive checks size, rate and form, then picks a
 * handler, which returns null when the matter is settled or a text that Receive hands to Reject.
 * Handlers only mark a lobby as changed; Tick sends the lists and moves the clock on, which the
 * client budgets also read. Packets are encoded in one shared writer, so each must be sent or
 * copied before the next is written.
 */
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;

namespace RoomServer.Core;

/// <summary>
/// The room server's logic, apart from any socket: clients, the lobby of each game version, rooms, their
/// masters, spawned objects and buffered calls. It checks every packet before acting on it: a packet that is
/// too big, too frequent, malformed, or asks for something the sender may not do is dropped, logged and
/// answered with a <see cref="RejectedNotice"/>; the room goes on. A client collecting
/// <see cref="ServerSettings.MaxStrikes"/> such drops is disconnected. The sender of every call, spawn and
/// state is the connection it came on; packets carry no sender of their own.
/// Not thread-safe: one thread calls everything (the UDP server's poll, or the game's frame when embedded).
/// </summary>
public sealed class RoomServerCore
{
    readonly ServerSettings settings;
    readonly Action<string> log;
    readonly Dictionary<int, Session> sessions = new();
    /// <summary>
    /// The game version is part of the key, so two versions can each have a room of the same name
    /// and their players never meet in one.
    /// </summary>
    readonly Dictionary<(string version, string name), Room> rooms = new();
    /// <summary>
    /// Game versions whose room list has changed since it was last sent. A version stays here while
    /// its list is held back, which is how Tick and SecondsUntilDue know that something waits.
    /// </summary>
    readonly HashSet<string> changedLobbies = new(StringComparer.Ordinal);
    /// <summary>
    /// The clock time of each version's last list. Tick removes an entry once it no longer holds
    /// anything back.
    /// </summary>
    readonly Dictionary<string, double> listSentAt = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch space for Tick, empty between calls and kept as a field so the list is reused.
    /// </summary>
    readonly List<string> sentLobbies = new();
    /// <summary>
    /// Shared by every encoding here. Clearing it for the next packet ends the use of the span
    /// handed out before, so whatever must outlast that, such as a buffer entry, is copied with
    /// ToArray.
    /// </summary>
    readonly PacketWriter writer = new(1024);
    double now;
    int nextSessionId = 1;

    public RoomServerCore(ServerSettings settings, Action<string>? log = null)
    {
        // Settings are checked once, here, and all problems are reported together; the rest of the
        // class relies on them without checking again.
        var problems = settings.Problems();
        if (problems.Count > 0) throw new ArgumentException("room server settings: " + string.Join("; ", problems), nameof(settings));
        this.settings = settings;
        this.log = log ?? (_ => { });
    }

    public ServerSettings Settings => settings;

    public int ClientCount => sessions.Count;

    public int RoomCount => rooms.Count;

    /// <summary>Packets dropped since the start.</summary>
    public long RejectedCount { get; private set; }

    /// <summary>Seconds the server's clock has run (the sum of what <see cref="Tick"/> was given).</summary>
    public double Clock => now;

    /// <summary>Adds a connected client; null, with the reason, when the server takes no more.</summary>
    public int? Accept(IClientLink link, string gameVersion, out string refusal)
    {
        // A refusal creates no session and leaves the link open; the caller has the reason and
        // decides what to do with the connection.
        if (sessions.Count >= settings.MaxClients)
        {
            refusal = "the server is full";
            log($"refused a connection from {link.Address}: {refusal}");
            return null;
        }
        refusal = "";
        // The budget starts with a full burst at the current clock time, so the time the server
        // ran before this client came earns it nothing.
        var session = new Session(nextSessionId++, link, gameVersion, new ClientBudget(settings, now));
        sessions.Add(session.Id, session);
        log($"{session} connected (game version {gameVersion})");
        return session.Id;
    }

    /// <summary>The client's connection has ended, whatever the reason.</summary>
    public void Disconnected(int client, string reason)
    {
        // Kick and CloseAll remove the session before they close the link, so a transport that
        // reports the end of that connection afterwards finds nothing here and the departure is
        // not handled twice.
        if (!sessions.TryGetValue(client, out var session)) return;
        Remove(session, reason);
    }

    /// <summary>
    /// Moves the clock on and sends the room lists that changed, each lobby's at most
    /// <see cref="ServerSettings.RoomListsPerSecond"/> times a second: changes in between go in the next list.
    /// </summary>
    public void Tick(double elapsedSeconds)
    {
        // Zero or negative time is ignored, so the clock never runs backwards.
        if (elapsedSeconds > 0) now += elapsedSeconds;
        // Forgets send times that no longer matter, so versions that have gone quiet do not pile
        // up. A version without a time may send at once, just like one whose interval has passed,
        // so forgetting changes no outcome. Dictionary allows Remove during its own foreach on
        // current .NET.
        if (listSentAt.Count > 0)
            foreach (var (version, at) in listSentAt)
                if (now >= at + ListInterval && !changedLobbies.Contains(version)) listSentAt.Remove(version);
        if (changedLobbies.Count == 0) return;
        foreach (var version in changedLobbies)
        {
            // Still too early: the version stays in changedLobbies, and a later Tick sends one
            // list holding all the changes made by then.
            if (listSentAt.TryGetValue(version, out double at) && now < at + ListInterval) continue;
            listSentAt[version] = now;
            // changedLobbies is being walked here, so versions dealt with are noted and taken out
            // after the loop.
            sentLobbies.Add(version);
            Notice? list = null;
            foreach (var session in sessions.Values)
            {
                if (!session.InLobby || session.GameVersion != version) continue;
                // Built for the first client found in this lobby and shared by the others; with
                // nobody in the lobby no list is made, yet the change counts as dealt with.
                list ??= RoomList(version);
                Send(session, list);
            }
        }
        foreach (var version in sentLobbies) changedLobbies.Remove(version);
        sentLobbies.Clear();
    }

    /// <summary>Seconds until <see cref="Tick"/> has something to send (a room list held back); null when nothing waits.</summary>
    public double? SecondsUntilDue
    {
        get
        {
            double? soonest = null;
            foreach (var version in changedLobbies)
            {
                // With an interval of 0.25 s, a list sent at 10.0 and the clock at 10.1, this
                // gives 0.15. An overdue list, or a version with no recorded send, gives 0.
                double due = listSentAt.TryGetValue(version, out double at) ? Math.Max(0, at + ListInterval - now) : 0;
                soonest = soonest is { } s ? Math.Min(s, due) : due;
            }
            return soonest;
        }
    }

    /// <summary>
    /// Seconds between two lists of the same lobby: 4 lists a second give 0.25.
    /// </summary>
    double ListInterval => 1.0 / settings.RoomListsPerSecond;

    /// <summary>Handles one packet from a client.</summary>
    public void Receive(int client, ReadOnlyMemory<byte> packet)
    {
        if (!sessions.TryGetValue(client, out var session)) return;
        // Read before any check so that a rejection can name the type; an empty packet is reported
        // as type 0.
        byte type = packet.IsEmpty ? (byte)0 : packet.Span[0];
        // Comes before the budget, so an oversized packet takes no tokens, though it still earns a
        // strike through Reject.
        if (packet.Length > settings.MaxMessageBytes)
        {
            Reject(session, type, $"a packet of {packet.Length} bytes is over the limit of {settings.MaxMessageBytes}");
            return;
        }
        // Judged by the first byte alone, because the price must be taken before the packet is
        // parsed. A malformed packet has therefore been paid for as well.
        bool creating = type == (byte)MessageType.CreateRoom;
        if (!session.Budget.TrySpend(now, creating ? settings.RoomCreationCost : 1))
        {
            Reject(session, type, $"more than {settings.MessagesPerSecond:0.#} packets a second{(creating ? $" (a room costs {settings.RoomCreationCost})" : "")}");
            return;
        }
        Request request;
        try { request = Request.Read(packet); }
        catch (MalformedMessageException e)
        {
            Reject(session, type, $"malformed: {e.Message}");
            return;
        }
        // Null does not always mean success: a handler also returns it when it has sent its own
        // failure notice or when the request is a harmless latecomer. Only a text leads to a
        // rejection and a strike.
        string? problem = request switch
        {
            SetPropertiesRequest r => SetProperties(session, r),
            JoinLobbyRequest => JoinLobby(session),
            LeaveLobbyRequest => LeaveLobby(session),
            CreateRoomRequest r => CreateRoom(session, r),
            JoinRoomRequest r => JoinRoom(session, r),
            LeaveRoomRequest => LeaveRoom(session),
            RoomOptionsRequest r => SetRoomOptions(session, r),
            RpcRequest r => Rpc(session, r),
            SpawnRequest r => Spawn(session, r),
            DestroyRequest r => Destroy(session, r),
            StateRequest r => State(session, r),
            LoadSceneRequest r => LoadScene(session, r),
            _ => "not a request the server handles",
        };
        if (problem is not null) Reject(session, type, problem);
    }

    /// <summary>Disconnects every client, telling each that the server stops.</summary>
    public void CloseAll(string reason)
    {
        // Walks a copy because Remove takes sessions out of the dictionary. Players still
        // connected are told of each room mate that goes before their own turn comes.
        foreach (var session in sessions.Values.ToArray())
        {
            Remove(session, "server stopping");
            session.Link.Close(new CloseReason(CloseCode.Shutdown, reason));
        }
    }

    /// <summary>
    /// Merges into a copy, so a refused request leaves the old properties as they were. An empty
    /// value deletes its key, and the limit applies to the result: a player at the limit may swap
    /// one key for another in a single request. The others in the room get the full merged set, not
    /// just the changes. Outside a room the properties are stored and go out with the next join.
    /// </summary>
    string? SetProperties(Session session, SetPropertiesRequest request)
    {
        var merged = new Dictionary<string, string>(session.Properties, StringComparer.Ordinal);
        foreach (var (key, value) in request.Properties)
        {
            if (value.Length == 0) merged.Remove(key);
            else merged[key] = value;
        }
        if (merged.Count > Protocol.MaxProperties) return $"a player has at most {Protocol.MaxProperties} properties";
        session.Properties = merged;
        if (session.Room is { } room) SendToOthers(room, session, new PlayerPropertiesNotice(session.Player, merged));
        return null;
    }

    /// <summary>
    /// Sends the current list straight away, outside Tick's rate limit, so a newcomer need not wait
    /// for the next change.
    /// </summary>
    string? JoinLobby(Session session)
    {
        if (session.Room is not null) return "a player in a room cannot join the lobby";
        session.InLobby = true;
        Send(session, new LobbyJoinedNotice());
        Send(session, RoomList(session.GameVersion));
        return null;
    }

    /// <summary>
    /// Sends no reply, and leaving a lobby the client is not in is no offence.
    /// </summary>
    string? LeaveLobby(Session session)
    {
        session.InLobby = false;
        return null;
    }

    string? CreateRoom(Session session, CreateRoomRequest request)
    {
        if (session.Room is not null) return "already in a room";
        // The first test that fails decides the answer. These failures go back as a
        // RoomFailedNotice and cost no strike, unlike asking while already in a room.
        RoomFailure? failure =
            !Protocol.IsValidRoomName(request.Name) ? RoomFailure.InvalidName
            : request.MaxPlayers < 1 || request.MaxPlayers > settings.MaxPlayersPerRoom ? RoomFailure.InvalidMaxPlayers
            : rooms.ContainsKey((session.GameVersion, request.Name)) ? RoomFailure.Exists
            : rooms.Count >= settings.MaxRooms ? RoomFailure.TooManyRooms
            : null;
        if (failure is { } reason)
        {
            log($"{session} could not create room '{Shown(request.Name)}': {reason}");
            Send(session, new RoomFailedNotice(true, request.Name, reason));
            return null;
        }
        var room = new Room(request.Name, session.GameVersion, request.MaxPlayers, request.IsOpen, request.IsVisible);
        // The room is registered before its creator is added; AddPlayer then makes the creator
        // master, since the room has none yet.
        rooms.Add((session.GameVersion, room.Name), room);
        log($"{session} created room '{room.Name}' (game version {room.GameVersion}, up to {room.MaxPlayers} players{(room.IsOpen ? "" : ", closed")}{(room.IsVisible ? "" : ", hidden")})");
        AddPlayer(room, session, created: true);
        return null;
    }

    string? JoinRoom(Session session, JoinRoomRequest request)
    {
        if (session.Room is not null) return "already in a room";
        // A room of another game version counts as not found, because the version is in the key. A
        // room both full and closed is reported as full. Visibility is not tested, so a hidden
        // room can be joined by name.
        RoomFailure? failure =
            !rooms.TryGetValue((session.GameVersion, request.Name), out var room) ? RoomFailure.NotFound
            : room.Players.Count >= room.MaxPlayers ? RoomFailure.Full
            : !room.IsOpen ? RoomFailure.Closed
            : null;
        if (failure is { } reason)
        {
            log($"{session} could not join room '{Shown(request.Name)}': {reason}");
            Send(session, new RoomFailedNotice(false, request.Name, reason));
            return null;
        }
        // No failure means TryGetValue found the room, so it cannot be null here.
        AddPlayer(room!, session, created: false);
        return null;
    }

    /// <summary>
    /// The order matters. The player joins the list and the master is settled first, because
    /// RoomJoinedNotice carries both. That notice goes out before the buffered packets, which are
    /// replayed in their original order so that a spawn precedes the calls made on it. Joining also
    /// takes the client out of the lobby.
    /// </summary>
    void AddPlayer(Room room, Session session, bool created)
    {
        session.InLobby = false;
        session.Room = room;
        session.Player = room.TakePlayerNumber();
        room.Players.Add(session);
        room.Master ??= session;
        Send(session, new RoomJoinedNotice(created, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible,
            session.Player, room.Master.Player, room.Scene, room.PlayerList()));
        foreach (var entry in room.Buffer) session.Link.Send(entry.Packet, Delivery.Reliable);
        SendToOthers(room, session, new PlayerJoinedNotice(new PlayerSummary(session.Player, session.Properties)));
        changedLobbies.Add(room.GameVersion);
        log($"{session} joined ({room.Players.Count}/{room.MaxPlayers}{(room.Buffer.Count > 0 ? $", {room.Buffer.Count} buffered replayed, {room.BufferedBytes} bytes" : "")})");
    }

    /// <summary>
    /// The client does not return to the lobby by itself; it must ask to join it again.
    /// </summary>
    string? LeaveRoom(Session session)
    {
        if (session.Room is null) return "not in a room";
        LeaveCurrentRoom(session, "left");
        Send(session, new LeftRoomNotice());
        return null;
    }

    /// <summary>
    /// Needs a session that is in a room; both callers check. The number is copied first because it
    /// is reset to 0 before PlayerLeftNotice needs it. The player's objects and buffered packets go
    /// without a notice for each view, so the others learn of it from PlayerLeftNotice alone.
    /// </summary>
    void LeaveCurrentRoom(Session session, string why)
    {
        var room = session.Room!;
        int player = session.Player;
        log($"{session} left ({why})");
        room.Players.Remove(session);
        room.RemovePlayerTraces(player);
        session.Room = null;
        session.Player = 0;
        changedLobbies.Add(room.GameVersion);
        if (room.Players.Count == 0)
        {
            rooms.Remove((room.GameVersion, room.Name));
            log($"room '{room.Name}' (game version {room.GameVersion}) is empty and closes");
            return;
        }
        SendToAll(room, new PlayerLeftNotice(player));
        if (room.Master == session)
        {
            // Players are kept in joining order, so the longest present takes over: if player 1
            // leaves 1, 2 and 3, player 2 becomes master. The others hear of the departure before
            // the change of master.
            room.Master = room.Players[0];
            SendToAll(room, new MasterChangedNotice(room.Master.Player));
            log($"room '{room.Name}': player {room.Master.Player} is the master now");
        }
    }

    string? SetRoomOptions(Session session, RoomOptionsRequest request)
    {
        if (session.Room is not { } room) return "not in a room";
        if (room.Master != session) return "only the room's master may change the room";
        // Checked before anything is assigned, so a refused request changes nothing. With 5
        // players inside, a maximum of 4 is refused and 5 is accepted. An option left null keeps
        // its value.
        if (request.MaxPlayers is { } max && (max < Math.Max(1, room.Players.Count) || max > settings.MaxPlayersPerRoom))
            return $"the maximum player count must be between {Math.Max(1, room.Players.Count)} and {settings.MaxPlayersPerRoom}, not {max}";
        if (request.MaxPlayers is { } newMax) room.MaxPlayers = newMax;
        if (request.IsOpen is { } open) room.IsOpen = open;
        if (request.IsVisible is { } visible) room.IsVisible = visible;
        SendToAll(room, new RoomOptionsNotice(room.MaxPlayers, room.IsOpen, room.IsVisible));
        changedLobbies.Add(room.GameVersion);
        return null;
    }

    string? Rpc(Session session, RpcRequest request)
    {
        if (session.Room is not { } room) return "not in a room";
        if (!Protocol.IsSceneViewId(request.ViewId) && !room.Views.ContainsKey(request.ViewId))
        {
            // The caller may not have heard of the destruction when it sent the call, so this is
            // dropped without a strike; a view the room does not remember is an offence.
            if (!room.WasRecentlyDestroyed(request.ViewId)) return $"view {request.ViewId} does not exist";
            log($"dropped '{request.Method}' from {session}: view {request.ViewId} was just destroyed");
            return null;
        }
        writer.Clear();
        RpcNotice.WriteForwarded(writer, session.Player, request.ViewId, request.Method, request.Arguments.Span);
        var packet = writer.Written;
        // Tested before anyone gets the call; otherwise present players would have received a call
        // that later joiners never see.
        if (request.Buffered && BufferRefusal(room, packet.Length) is { } full) return full;
        // With AllViaServer the sender gets its own call back too, in the same server order as
        // everyone else; any other routing leaves the sender out.
        foreach (var player in room.Players)
            if (request.Routing == RpcRouting.AllViaServer || player != session) player.Link.Send(packet, Delivery.Reliable);
        if (request.Buffered) room.AddToBuffer(new BufferedEntry(request.ViewId, session.Player, packet.ToArray()));
        return null;
    }

    /// <summary>
    /// Every check comes before the first change, so a refused spawn leaves no view, sends nothing
    /// and buffers nothing. A spawn is always buffered, so a full buffer stops spawning even when
    /// the view limit has room left.
    /// </summary>
    string? Spawn(Session session, SpawnRequest request)
    {
        if (session.Room is not { } room) return "not in a room";
        if (Protocol.OwnerOfViewId(request.ViewId) != session.Player)
            return $"view id {request.ViewId} is not one of player {session.Player}'s";
        if (room.Views.ContainsKey(request.ViewId)) return $"view id {request.ViewId} is in use";
        if (room.Views.Count >= settings.MaxViewsPerRoom) return "the room holds as many spawned objects as it may";
        var packet = Encode(new SpawnedNotice(session.Player, request.ViewId, request.Template, request.Position, request.Rotation));
        if (BufferRefusal(room, packet.Length) is { } full) return full;
        room.Views.Add(request.ViewId, session.Player);
        foreach (var player in room.Players)
            if (player != session) player.Link.Send(packet, Delivery.Reliable);
        room.AddToBuffer(new BufferedEntry(request.ViewId, session.Player, packet.ToArray()));
        return null;
    }

    /// <summary>Why one more buffered packet of this size does not fit the room's buffer; null when it does.</summary>
    string? BufferRefusal(Room room, int bytes)
    {
        // Entries and bytes are limited separately. With a limit of 1000 bytes and 990 buffered, a
        // packet of 10 still fits and one of 11 does not.
        if (room.Buffer.Count >= settings.MaxBufferedPerRoom) return $"the room's buffer holds the {settings.MaxBufferedPerRoom} entries it may";
        if (room.BufferedBytes + bytes > settings.MaxBufferedBytesPerRoom)
            return $"{bytes} bytes more would take the {room.BufferedBytes} buffered over the room's buffer limit of {settings.MaxBufferedBytesPerRoom} bytes";
        return null;
    }

    /// <summary>
    /// The owner or the room's master may destroy a view. RemoveView also drops its buffered spawn
    /// and calls, so later joiners see no trace of it. The sender gets no notice.
    /// </summary>
    string? Destroy(Session session, DestroyRequest request)
    {
        if (session.Room is not { } room) return "not in a room";
        if (!room.Views.TryGetValue(request.ViewId, out int owner))
        {
            // Owner and master may both ask to destroy the same view; the second request finds it
            // gone and is passed over quietly.
            if (!room.WasRecentlyDestroyed(request.ViewId)) return $"view {request.ViewId} does not exist";
            return null;
        }
        if (owner != session.Player && room.Master != session)
            return $"player {session.Player} may not destroy view {request.ViewId} of player {owner}";
        room.RemoveView(request.ViewId);
        SendToOthers(room, session, new DestroyedNotice(request.ViewId));
        return null;
    }

    /// <summary>
    /// One entry the sender has no right to refuses the whole packet, as nothing is sent until all
    /// entries have passed. Scene views belong to the master, spawned views to their recorded
    /// owner; for a view not in the room, the owner is worked out from its id.
    /// </summary>
    string? State(Session session, StateRequest request)
    {
        if (session.Room is not { } room) return "not in a room";
        var kept = new List<StateEntry>(request.Entries.Count);
        foreach (var entry in request.Entries)
        {
            if (Protocol.IsSceneViewId(entry.ViewId))
            {
                if (room.Master != session) return $"only the master sends the state of scene view {entry.ViewId}";
            }
            else if (room.Views.TryGetValue(entry.ViewId, out int owner))
            {
                if (owner != session.Player) return $"player {session.Player} does not own view {entry.ViewId}";
            }
            else if (Protocol.OwnerOfViewId(entry.ViewId) != session.Player)
            {
                return $"player {session.Player} does not own view {entry.ViewId}";
            }
            else continue; // its own view, destroyed or not yet spawned here: on its way, no offence
            kept.Add(entry);
        }
        // Entries that were all skipped leave nothing to tell the others.
        if (kept.Count == 0) return null;
        var notice = new StateNotice(session.Player, kept);
        SendToOthers(room, session, notice);
        return null;
    }

    string? LoadScene(Session session, LoadSceneRequest request)
    {
        if (session.Room is not { } room) return "not in a room";
        if (room.Master != session) return "only the room's master may load a scene for the room";
        // Clears views and buffer and records the scene, so anyone joining from now on gets the
        // new scene in RoomJoinedNotice and no objects of the old one. The latest destroyed ids
        // stay remembered, so calls still on their way to them are no offence.
        room.ClearForScene(request.Scene);
        SendToOthers(room, session, new SceneLoadNotice(request.Scene));
        log($"room '{room.Name}': the master loads scene '{request.Scene}'");
        return null;
    }

    /// <summary>
    /// The notice goes out before the strike is counted, so a client about to be disconnected is
    /// still sent the reason for its last drop. Strike may end in Kick, which removes the session,
    /// so callers do nothing more with it afterwards.
    /// </summary>
    void Reject(Session session, byte type, string reason)
    {
        RejectedCount++;
        string name = Enum.IsDefined((MessageType)type) ? ((MessageType)type).ToString() : $"packet type {type}";
        log($"rejected {name} from {session}: {reason}");
        // Cuts the reason sent to the client to 200 characters; the log keeps it whole.
        Send(session, new RejectedNotice(type, reason.Length > 200 ? reason[..200] : reason));
        if (session.Budget.Strike(now)) Kick(session, "too many rejected packets");
    }

    /// <summary>Disconnects a client for what its transport saw it send (a message over the limit), telling it why.</summary>
    public void Expel(int client, string reason)
    {
        if (sessions.TryGetValue(client, out var session)) Kick(session, reason);
    }

    void Kick(Session session, string reason)
    {
        log($"disconnecting {session}: {Shown(reason)}");
        // Removal comes before closing, so the room is already in order, with a new master if
        // needed, and a Disconnected call set off by the closing has no effect.
        Remove(session, "disconnected by the server");
        session.Link.Close(new CloseReason(CloseCode.Kicked, reason));
    }

    void Remove(Session session, string reason)
    {
        // Taking the session out first makes this run once per client, whichever of Disconnected,
        // Kick and CloseAll arrives first.
        if (!sessions.Remove(session.Id)) return;
        if (session.Room is not null) LeaveCurrentRoom(session, reason);
        log($"{session} gone ({reason})");
    }

    /// <summary>A client's text as the log shows it: control and other hidden characters cannot forge or reorder log lines.</summary>
    static string Shown(string text)
    {
        var shown = new System.Text.StringBuilder(text.Length);
        // Goes by whole runes rather than chars, so a character made of a surrogate pair is judged
        // and replaced as one.
        foreach (var rune in text.EnumerateRunes()) shown.Append(Protocol.IsHidden(rune) ? "?" : rune.ToString());
        return shown.ToString();
    }

    /// <summary>
    /// Closed rooms are listed, hidden ones are not. The cut comes after the filter, so hidden
    /// rooms take up no places; which rooms remain beyond the limit follows the dictionary's order,
    /// not any ranking.
    /// </summary>
    RoomListNotice RoomList(string version)
        => new(rooms.Values.Where(r => r.GameVersion == version && r.IsVisible).Take(Protocol.MaxListedRooms).Select(r => r.Summary()).ToArray());

    /// <summary>
    /// The span points into the shared writer and holds only until the next packet is written, so
    /// use it up or copy it before encoding again.
    /// </summary>
    ReadOnlySpan<byte> Encode(Notice notice)
    {
        writer.Clear();
        notice.Write(writer);
        return writer.Written;
    }

    void Send(Session session, Notice notice) => session.Link.Send(Encode(notice), notice.Delivery);

    /// <summary>
    /// Encodes once and sends the same bytes to each player. The player list must not change during
    /// the loop, which is why joins and departures update it before they notify.
    /// </summary>
    void SendToAll(Room room, Notice notice)
    {
        var packet = Encode(notice);
        foreach (var player in room.Players) player.Link.Send(packet, notice.Delivery);
    }

    void SendToOthers(Room room, Session sender, Notice notice)
    {
        var packet = Encode(notice);
        foreach (var player in room.Players)
            if (player != sender) player.Link.Send(packet, notice.Delivery);
    }
}
