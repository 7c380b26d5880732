using NetProto.ToClient;
using Platform.Diagnostics;

namespace Platform.Networking;

/// <summary>
/// What has arrived from the room server, and changes of the connection, handled in the order they came:
/// each notice goes to the service whose job it is. While a room-wide scene load is under way the rest waits.
/// Offline, the server answers inside the call that asked, and so are the answers handled.
/// </summary>
internal static class NetworkInbox
{
    static readonly Queue<object> inbox = new();
    static bool dispatching;

    public static void Enqueue(object item)
    {
        inbox.Enqueue(item);
        if (NetworkSession.Offline) Dispatch();
    }

    public static void Clear() => inbox.Clear();

    public static void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            while (!RoomSceneSync.IsHolding && inbox.TryDequeue(out var item))
            {
                try
                {
                    if (item is ConnectionEvent e) NetworkSession.Handle(e);
                    else Route((Notice)item);
                }
                catch (Exception ex) { Log.Error($"Network: handling {item.GetType().Name} failed: {ex}"); }
            }
        }
        finally { dispatching = false; }
    }

    static void Route(Notice notice)
    {
        bool inRoom = NetworkRooms.CurrentRoom is not null;
        switch (notice)
        {
            case LobbyJoinedNotice: NetworkRooms.OnLobbyJoined(); break;
            case RoomListNotice list: NetworkRooms.OnRoomList(list); break;
            case RoomJoinedNotice joined: NetworkRooms.OnRoomJoined(joined); break;
            case RoomFailedNotice failed: NetworkRooms.OnRoomFailed(failed); break;
            case LeftRoomNotice: NetworkRooms.OnLeftRoom(); break;
            case PlayerJoinedNotice entered when inRoom: NetworkRooms.OnPlayerJoined(entered); break;
            case PlayerLeftNotice left when inRoom: NetworkRooms.OnPlayerLeft(left); break;
            case MasterChangedNotice changed when inRoom: NetworkRooms.OnMasterChanged(changed); break;
            case PlayerPropertiesNotice update when inRoom: NetworkRooms.OnPlayerProperties(update); break;
            case RoomOptionsNotice options when inRoom: NetworkRooms.OnRoomOptions(options); break;
            case RpcNotice call when inRoom: NetworkRpc.Deliver(call); break;
            case SpawnedNotice spawned when inRoom: NetworkObjects.SpawnRemote(spawned); break;
            case DestroyedNotice destroyed when inRoom: NetworkObjects.DestroyRemote(destroyed.ViewId); break;
            case StateNotice update when inRoom: StateSync.Apply(update); break;
            case SceneLoadNotice load when inRoom: RoomSceneSync.OnMasterLoaded(load.Scene); break;
            case RejectedNotice rejected: NetworkRooms.OnRejected(rejected); break;
        }
    }
}
