namespace NetProto.ToServer;

/// <summary>Destroys a spawned object on every device; allowed to its owner and to the master.</summary>
public sealed record DestroyRequest(int ViewId) : Request
{
    public override MessageType Type => MessageType.Destroy;

    protected override void WriteFields(PacketWriter writer) => writer.WriteInt32(ViewId);

    internal static DestroyRequest ReadFields(PacketReader reader) => new(reader.ReadInt32());
}
