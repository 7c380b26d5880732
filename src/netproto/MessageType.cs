namespace NetProto;

/// <summary>The first byte of every packet after the connection is open. Below 64 to the server, from 64 to the client.</summary>
public enum MessageType : byte
{
    SetProperties = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    LeaveRoom = 6,
    SetRoomOptions = 7,
    Rpc = 8,
    Spawn = 9,
    Destroy = 10,
    State = 11,
    LoadScene = 12,

    LobbyJoined = 64,
    RoomList = 65,
    RoomJoined = 66,
    RoomFailed = 67,
    LeftRoom = 68,
    PlayerJoined = 69,
    PlayerLeft = 70,
    MasterChanged = 71,
    PlayerProperties = 72,
    RoomOptions = 73,
    RpcCall = 74,
    Spawned = 75,
    Destroyed = 76,
    StateUpdate = 77,
    SceneLoad = 78,
    Rejected = 79,
}
