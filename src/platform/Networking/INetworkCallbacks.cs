namespace Platform.Networking;

/// <summary>
/// What the room service reports, on the main thread, between frames (or, in offline mode, at once).
/// Every active and enabled behaviour that implements this interface hears it, as does every object
/// added with <see cref="Network.AddCallbackTarget"/>. Implement only what you need.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>Connected to the room server; the lobby and rooms can be joined now.</summary>
    void OnConnectedToServer() { }

    /// <summary>The connection could not be made (no server at the address, refused); nothing is retried.</summary>
    void OnConnectFailed(string reason) { }

    /// <summary>The connection ended: lost, closed by the server, or by this device.</summary>
    void OnDisconnected(DisconnectCause cause) { }

    void OnJoinedLobby() { }

    /// <summary>The room list of this device's game version, whenever it changes while in the lobby.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    /// <summary>This device made a room; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom() { }

    void OnCreateRoomFailed(string roomName, NetProto.RoomFailure reason) { }

    /// <summary>This device is in a room (made or joined); the room's buffered calls follow.</summary>
    void OnJoinedRoom() { }

    void OnJoinRoomFailed(string roomName, NetProto.RoomFailure reason) { }

    void OnLeftRoom() { }

    void OnPlayerEnteredRoom(NetworkPlayer player) { }

    /// <summary>Another player left the room or lost its connection; its properties can still be read.</summary>
    void OnPlayerLeftRoom(NetworkPlayer player) { }

    void OnMasterClientSwitched(NetworkPlayer newMaster) { }

    void OnPlayerPropertiesUpdate(NetworkPlayer player) { }
}
