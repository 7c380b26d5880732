/*
 * Lets a test drive the networking through text and read back what happened. Install hooks one
 * journal object into the engine's callbacks and registers its Run and Ask under "net" in
 * DeviceProbes, which strips that name before passing the rest on. Run splits the text into words,
 * acts on Network and answers with a short text; Ask only reads. What the network reports through
 * callbacks lands in the events list, so a test sends a command and then looks at the "events"
 * query for the outcome.
 */
using System.Globalization;
using System.Numerics;
using NetProto;
using Platform.Networking;
using Platform.Scenes;

namespace Game.Boot;

/// <summary>
/// The room service as a test drives it on a headless device: the "net" command and query
/// (<see cref="Device.Command"/>, <see cref="Device.Probe"/>), and a journal of every network callback.
/// Commands: connect [VERSION], offline, lobby, create NAME MAX, join NAME, leave, disconnect, name USERNAME,
/// open true|false, max N, sync true|false, spawn TEMPLATE [X Y Z] (answers the view id), destroy VIEW,
/// move VIEW X Y Z, call VIEW METHOD TARGET [ARG...] (arguments "i:5", "b:true", "f:1.5", "s:text"), load SCENE.
/// Queries: state, room, rooms, players, events, views, calls VIEW, scene.
/// </summary>
internal sealed class DeviceNetwork : INetworkCallbacks
{
    /// <summary>
    /// Entries are finished texts built when the callback runs, so later changes to a room or
    /// player don't alter them. Nothing here clears the list, and querying it leaves it whole, so a
    /// test sees the entire journal since Install.
    /// </summary>
    readonly List<string> events = new();

    DeviceNetwork() { }

    /// <summary>Adds the commands and queries and starts the journal; called at every boot, after the engine reset.</summary>
    internal static void Install()
    {
        // A new journal starts empty. AddCommand and AddQuery replace the handlers of an earlier
        // boot, so "net" answers from this object and not from an older one.
        var journal = new DeviceNetwork();
        Network.AddCallbackTarget(journal);
        DeviceNetProbe.Register();
        DeviceProbes.AddCommand("net", journal.Run);
        DeviceProbes.AddQuery("net", journal.Ask);
    }

    string Run(string text)
    {
        // The words count from the command itself: in "create Den 4", words[0] is "create", Arg(1)
        // is "Den" and Arg(2) is "4". Empty text gives no words, so FirstOrDefault yields null and
        // the switch ends in the default case.
        var words = Words(text);
        string Arg(int i) => i < words.Length ? words[i] : throw new ArgumentException($"usage: net {text} needs more arguments");
        switch (words.FirstOrDefault())
        {
            // For connect, lobby, create, join and leave, "true" or "false" is just what the call
            // returned. A failure such as "join failed" is reported by a callback and shows up in
            // the journal.
            case "connect": return Answer(Network.Connect(words.Length > 1 ? words[1] : "1.0"));
            case "offline": Network.OfflineMode = true; return Answer(Network.OfflineMode);
            case "lobby": return Answer(Network.JoinLobby());
            case "create": return Answer(Network.CreateRoom(Arg(1), new RoomOptions { MaxPlayers = Number(Arg(2)) }));
            case "join": return Answer(Network.JoinRoom(Arg(1)));
            case "leave": return Answer(Network.LeaveRoom());
            case "disconnect": Network.Disconnect(); return "";
            case "name": Network.SetLocalProperty("Username", Arg(1)); return Arg(1);
            case "open":
                // Room() throws outside a room, and the answer is read back from the room instead
                // of echoing the argument.
                Room().IsOpen = bool.Parse(Arg(1));
                return Answer(Room().IsOpen);
            case "max": Room().MaxPlayers = Number(Arg(1)); return Room().MaxPlayers.ToString(CultureInfo.InvariantCulture);
            case "sync": Network.AutomaticallySyncScene = bool.Parse(Arg(1)); return Arg(1);
            case "spawn":
                // A position is used only when all three coordinates are present: "spawn T 1 2 3"
                // is five words, with X at index 2. Otherwise the object appears at the origin.
                var at = words.Length >= 5 ? Point(words, 2) : Vector3.Zero;
                var spawned = Network.Spawn(Arg(1), at, Quaternion.Identity);
                // The answer is empty when nothing was spawned or the object has no NetworkView.
                return spawned?.GetComponent<NetworkView>()?.ViewId.ToString(CultureInfo.InvariantCulture) ?? "";
            case "destroy":
                // A missing view is an ordinary "false" here, whereas move and call go through
                // View, which throws.
                if (Network.FindView(Number(Arg(1))) is not { } doomed) return "false";
                Network.Destroy(doomed);
                return "true";
            case "move":
                View(Arg(1)).transform.position = Point(words, 2);
                return "";
            case "call":
                var target = Enum.Parse<RpcTarget>(Arg(3));
                // The first four words are the command, view, method and target; the rest become
                // the call's arguments. A prefix picks the boxed type, so DeviceNetProbe.Count,
                // which takes an int, needs "i:5", and Note needs "s:5".
                View(Arg(1)).Rpc(Arg(2), target, words.Skip(4).Select(ParseArgument).ToArray());
                return "";
            // An empty answer means no error was reported, the same convention as the "load"
            // command in DeviceProbes.
            case "load": return Network.LoadScene(Arg(1)).error ?? "";
            default: throw new ArgumentException($"unknown net command '{text}'; see {nameof(DeviceNetwork)}");
        }
    }

    string Ask(string text)
    {
        // Having no room, view or probe gives empty text rather than an exception, so a test can
        // poll until something appears. "calls" without a number looks up view 0. Views are sorted
        // by id to keep the answer independent of the order in which objects are found.
        var words = Words(text);
        return words.FirstOrDefault() switch
        {
            "state" => Network.State.ToString(),
            "room" => Network.CurrentRoom is { } room
                ? $"{room.Name} {room.PlayerCount}/{room.MaxPlayers} {(room.IsOpen ? "open" : "closed")} master={room.Master?.Number} me={Network.LocalPlayer.Number}"
                : "",
            "rooms" => Lines(Network.RoomList.Select(r => $"{r.Name} {r.PlayerCount}/{r.MaxPlayers} {(r.IsOpen ? "open" : "closed")}")),
            "players" => Lines(Network.CurrentRoom?.Players.Select(p => $"{p.Number} {p.GetProperty("Username")}") ?? []),
            "events" => Lines(events),
            "views" => Lines(Platform.Core.EngineObject.FindObjectsOfType<NetworkView>().Where(v => v.ViewId > 0).OrderBy(v => v.ViewId).Select(Describe)),
            "calls" => Lines(Network.FindView(Number(words.ElementAtOrDefault(1) ?? "0"))?.GetComponent<DeviceNetProbe>()?.Calls ?? []),
            "scene" => SceneManager.GetActiveScene().name,
            _ => throw new ArgumentException($"unknown net query '{text}'; see {nameof(DeviceNetwork)}"),
        };
    }

    /// <summary>
    /// The callbacks below put their fixed wording at the start of the entry, and tests can only
    /// see these texts, so changing one changes what a test has to match.
    /// </summary>
    public void OnConnectedToServer() => events.Add("connected");
    public void OnConnectFailed(string reason) => events.Add($"connect failed: {reason}");
    public void OnDisconnected(DisconnectCause cause) => events.Add($"disconnected: {cause}");
    public void OnJoinedLobby() => events.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => events.Add($"rooms: {rooms.Count}");
    public void OnCreatedRoom() => events.Add("created");
    public void OnCreateRoomFailed(string roomName, RoomFailure reason) => events.Add($"create failed: {roomName} {reason}");
    public void OnJoinedRoom() => events.Add($"joined {Network.CurrentRoom?.Name} as {Network.LocalPlayer.Number}");
    public void OnJoinRoomFailed(string roomName, RoomFailure reason) => events.Add($"join failed: {roomName} {reason}");
    public void OnLeftRoom() => events.Add("left");
    public void OnPlayerEnteredRoom(NetworkPlayer player) => events.Add($"player joined: {player.Number} {player.GetProperty("Username")}");
    public void OnPlayerLeftRoom(NetworkPlayer player) => events.Add($"player left: {player.Number} {player.GetProperty("Username")}");
    public void OnMasterClientSwitched(NetworkPlayer newMaster) => events.Add($"master: {newMaster.Number}");
    public void OnPlayerPropertiesUpdate(NetworkPlayer player) => events.Add($"properties: {player.Number}");

    static string Describe(NetworkView view)
    {
        var p = view.transform.position;
        // Invariant culture keeps the decimal point a point, so the commas only separate
        // coordinates. The format rounds to two decimals and drops trailing zeros: 1.5 stays "1.5"
        // and 2 is "2".
        return string.Create(CultureInfo.InvariantCulture,
            $"{view.ViewId} {(view.IsSceneView ? view.name : view.TemplatePath)} owner={view.OwnerNumber} mine={(view.IsMine ? "true" : "false")} at {p.X:0.##},{p.Y:0.##},{p.Z:0.##}");
    }

    static NetworkView View(string id)
        => Network.FindView(Number(id)) ?? throw new ArgumentException($"no network view {id} on this device");

    static NetworkRoom Room() => Network.CurrentRoom ?? throw new InvalidOperationException("not in a room");

    /// <summary>
    /// Splitting into at most two parts keeps later colons in the value: "s:a:b" gives "a:b", and
    /// "s:" gives an empty string. A word without a colon matches no pattern and throws.
    /// </summary>
    static object ParseArgument(string word) => word.Split(':', 2) switch
    {
        ["i", var n] => Number(n),
        ["b", var b] => bool.Parse(b),
        ["f", var f] => float.Parse(f, CultureInfo.InvariantCulture),
        ["s", var s] => s,
        _ => throw new ArgumentException($"an argument is written i:5, b:true, f:1.5 or s:text, not '{word}'"),
    };

    static Vector3 Point(string[] words, int start)
        => new(Float(words[start]), Float(words[start + 1]), Float(words[start + 2]));

    static float Float(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Only digits and a leading sign pass, so "-1" is read but "1,000" throws.
    /// </summary>
    static int Number(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs of spaces count as one, and there is no quoting, so no argument can contain a space:
    /// "s:hello world" arrives as two words.
    /// </summary>
    static string[] Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    static string Lines(IEnumerable<string> lines) => string.Join('\n', lines);

    /// <summary>
    /// Written out because bool.ToString would give "True" and "False".
    /// </summary>
    static string Answer(bool done) => done ? "true" : "false";
}
