namespace NetProto.ToServer;

/// <summary>Joins a room of the sender's game version by its name.</summary>
public sealed record JoinRoomRequest(string Name) : Request
{
    public override MessageType Type => MessageType.JoinRoom;

    protected override void WriteFields(PacketWriter writer) => writer.WriteString(Name, Protocol.MaxRoomNameBytes);

    internal static JoinRoomRequest ReadFields(PacketReader reader) => new(reader.ReadString(Protocol.MaxRoomNameBytes));
}
