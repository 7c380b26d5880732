namespace NetProto.ToClient;

/// <summary>The client has left its room and is back on the server, outside the lobby.</summary>
public sealed record LeftRoomNotice : Notice
{
    public override MessageType Type => MessageType.LeftRoom;

    protected override void WriteFields(PacketWriter writer) { }
}
