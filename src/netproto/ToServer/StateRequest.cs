namespace NetProto.ToServer;

/// <summary>The continuous state of views the sender owns, for the other devices. Sent unreliably; a lost one is replaced by the next.</summary>
public sealed record StateRequest(IReadOnlyList<StateEntry> Entries) : Request
{
    public override MessageType Type => MessageType.State;

    public override Delivery Delivery => Delivery.Sequenced;

    protected override void WriteFields(PacketWriter writer) => StateEntry.WriteList(writer, Entries);

    internal static StateRequest ReadFields(PacketReader reader) => new(StateEntry.ReadList(reader));
}
