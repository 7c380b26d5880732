/*
 * Turns a server packet into the matching notice record. Read takes the leading type byte, picks
 * an arm by it and lets that record's code read its fields from the same reader, which moves
 * forward as they are consumed. A new notice type needs an arm here, or its packets are refused as
 * unknown.
 */
namespace NetProto.ToClient;

/// <summary>A packet from the server to a client.</summary>
public abstract record Notice : Packet
{
    /// <summary>Decodes one packet into values of its own (nothing points into <paramref name="packet"/>).</summary>
    /// <exception cref="MalformedMessageException">An unknown type, a field out of range, bytes missing or left over.</exception>
    public static Notice Read(ReadOnlyMemory<byte> packet)
    {
        var reader = new PacketReader(packet);
        // The cast accepts any byte; values without an arm below, request types included, reach
        // the default and throw.
        var type = (MessageType)reader.ReadByte();
        Notice notice = type switch
        {
            MessageType.LobbyJoined => new LobbyJoinedNotice(),
            MessageType.RoomList => RoomListNotice.ReadFields(reader),
            MessageType.RoomJoined => RoomJoinedNotice.ReadFields(reader),
            MessageType.RoomFailed => RoomFailedNotice.ReadFields(reader),
            MessageType.LeftRoom => new LeftRoomNotice(),
            MessageType.PlayerJoined => new PlayerJoinedNotice(PlayerSummary.Read(reader)),
            MessageType.PlayerLeft => new PlayerLeftNotice(reader.ReadInt32()),
            MessageType.MasterChanged => new MasterChangedNotice(reader.ReadInt32()),
            MessageType.PlayerProperties => PlayerPropertiesNotice.ReadFields(reader),
            MessageType.RoomOptions => RoomOptionsNotice.ReadFields(reader),
            MessageType.RpcCall => RpcNotice.ReadFields(reader),
            MessageType.Spawned => SpawnedNotice.ReadFields(reader),
            MessageType.Destroyed => new DestroyedNotice(reader.ReadInt32()),
            MessageType.StateUpdate => StateNotice.ReadFields(reader),
            MessageType.SceneLoad => new SceneLoadNotice(reader.ReadString(Protocol.MaxSceneNameBytes)),
            MessageType.Rejected => RejectedNotice.ReadFields(reader),
            _ => throw new MalformedMessageException($"unknown message type {(byte)type}"),
        };
        // Runs after the fields are read, so leftover bytes reject the packet even when every
        // field was valid.
        reader.ExpectEnd();
        return notice;
    }
}
