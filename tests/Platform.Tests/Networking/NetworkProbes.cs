/*
 * Turns what the networking code does to a device into plain text and numbers that tests can
 * compare. One class records callbacks as lines; two scene components record remote calls and the
 * view id seen while waking. They only write down what happens, in order, and leave the judging to
 * the tests, which match the exact wording, so a changed format breaks the expectations there.
 */
using System.Globalization;
using System.Numerics;
using NetProto;
using Platform.Core;
using Platform.Networking;
using Platform.Timing;

namespace Platform.Tests.Networking;

/// <summary>Writes down every network callback as a short line.</summary>
internal sealed class CallbackLog : INetworkCallbacks
{
    public List<string> Events { get; } = new();

    public void OnConnectedToServer() => Events.Add("connected");
    public void OnConnectFailed(string reason) => Events.Add($"connect failed: {reason}");
    public void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected: {cause}");
    public void OnJoinedLobby() => Events.Add("lobby");
    /// <summary>
    /// Gives for example "rooms 1234 1/1", with " closed" added for a closed room; an empty list
    /// leaves just "rooms ".
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Events.Add("rooms " + string.Join(";", rooms.Select(r => $"{r.Name} {r.PlayerCount}/{r.MaxPlayers}{(r.IsOpen ? "" : " closed")}")));
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(string roomName, RoomFailure reason) => Events.Add($"create failed {roomName} {reason}");
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(string roomName, RoomFailure reason) => Events.Add($"join failed {roomName} {reason}");
    public void OnLeftRoom() => Events.Add("left");
    /// <summary>
    /// A player without a Username leaves the line ending in a space, as in "entered 2 ", and tests
    /// wait for exactly that.
    /// </summary>
    public void OnPlayerEnteredRoom(NetworkPlayer player) => Events.Add($"entered {player.Number} {player.GetProperty("Username")}");
    public void OnPlayerLeftRoom(NetworkPlayer player) => Events.Add($"player left {player.Number} {player.GetProperty("Username")}");
    public void OnMasterClientSwitched(NetworkPlayer newMaster) => Events.Add($"master {newMaster.Number}");
    public void OnPlayerPropertiesUpdate(NetworkPlayer player) => Events.Add($"properties {player.Number}");
}

/// <summary>A scene component with remote calls: what ran, from whom, and whether this frame's update had run yet.</summary>
internal sealed class CallReceiver : Behaviour
{
    /// <summary>
    /// Starts at -1 so that no frame counts as updated before the first Update.
    /// </summary>
    int updatedFrame = -1;

    public List<string> Calls { get; } = new();

    public NetworkView View => GetComponent<NetworkView>()!;

    /// <summary>
    /// The suffix appears when Update has already run in the current frame, which tells a call made
    /// after the updates from one delivered ahead of them.
    /// </summary>
    [RemoteCall]
    void Note(string text, RemoteCallInfo info)
        => Calls.Add($"{info.SenderNumber}:{text}{(updatedFrame == Time.frameCount ? " (after update)" : "")}");

    /// <summary>
    /// One parameter for each of eight argument types; the invariant culture keeps 1.5 from
    /// becoming 1,5 on some machines.
    /// </summary>
    [RemoteCall]
    public void Typed(int number, bool flag, float amount, string text, Vector2 flat, Vector3 point, Quaternion turn, bool[] grid)
        => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"{number} {flag} {amount} {text} {flat} {point} {turn} {string.Join(",", grid)}"));

    /// <summary>Not marked: no remote call may reach it.</summary>
    public void Secret(string text) => Calls.Add("secret " + text);

    protected internal override void Update() => updatedFrame = Time.frameCount;

    public static CallReceiver Create(int viewId, string name = "receiver")
    {
        var go = new GameObject(name);
        // The view gets its id before the receiver is added, so the receiver never exists beside a
        // view without one.
        go.AddComponent<NetworkView>().ViewId = viewId;
        return go.AddComponent<CallReceiver>();
    }
}

/// <summary>Reads the view id in Awake, to show it is there before the components after the view wake up.</summary>
internal sealed class AwakeProbe : Component
{
    /// <summary>
    /// Stays -1 if Awake never ran and becomes 0 if there was no view, so either failure differs
    /// from a real id.
    /// </summary>
    public int ViewIdAtAwake { get; private set; } = -1;

    protected internal override void Awake() => ViewIdAtAwake = GetComponent<NetworkView>()?.ViewId ?? 0;
}
