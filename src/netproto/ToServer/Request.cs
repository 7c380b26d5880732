namespace NetProto.ToServer;

/// <summary>A packet from a client to the server. <see cref="Read"/> checks the whole packet before anything acts on it.</summary>
public abstract record Request : Packet
{
    /// <summary>Decodes one packet; its data may point into <paramref name="packet"/>.</summary>
    /// <exception cref="MalformedMessageException">An unknown type, a field out of range, bytes missing or left over.</exception>
    public static Request Read(ReadOnlyMemory<byte> packet)
    {
        var reader = new PacketReader(packet);
        var type = (MessageType)reader.ReadByte();
        Request request = type switch
        {
            MessageType.SetProperties => SetPropertiesRequest.ReadFields(reader),
            MessageType.JoinLobby => new JoinLobbyRequest(),
            MessageType.LeaveLobby => new LeaveLobbyRequest(),
            MessageType.CreateRoom => CreateRoomRequest.ReadFields(reader),
            MessageType.JoinRoom => JoinRoomRequest.ReadFields(reader),
            MessageType.LeaveRoom => new LeaveRoomRequest(),
            MessageType.SetRoomOptions => RoomOptionsRequest.ReadFields(reader),
            MessageType.Rpc => RpcRequest.ReadFields(reader),
            MessageType.Spawn => SpawnRequest.ReadFields(reader),
            MessageType.Destroy => DestroyRequest.ReadFields(reader),
            MessageType.State => StateRequest.ReadFields(reader),
            MessageType.LoadScene => LoadSceneRequest.ReadFields(reader),
            _ => throw new MalformedMessageException($"unknown message type {(byte)type}"),
        };
        reader.ExpectEnd();
        return request;
    }
}
