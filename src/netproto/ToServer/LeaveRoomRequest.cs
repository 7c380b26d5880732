namespace NetProto.ToServer;

/// <summary>Leaves the current room; the connection stays open.</summary>
public sealed record LeaveRoomRequest : Request
{
    public override MessageType Type => MessageType.LeaveRoom;

    protected override void WriteFields(PacketWriter writer) { }
}
