namespace NetProto.ToClient;

/// <summary>A spawned object is destroyed on every device.</summary>
public sealed record DestroyedNotice(int ViewId) : Notice
{
    public override MessageType Type => MessageType.Destroyed;

    protected override void WriteFields(PacketWriter writer) => writer.WriteInt32(ViewId);
}
