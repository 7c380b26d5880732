namespace NetProto.ToClient;

/// <summary>Continuous state of views owned by <see cref="Sender"/>, stamped by the server.</summary>
public sealed record StateNotice(int Sender, IReadOnlyList<StateEntry> Entries) : Notice
{
    public override MessageType Type => MessageType.StateUpdate;

    public override Delivery Delivery => Delivery.Sequenced;

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteInt32(Sender);
        StateEntry.WriteList(writer, Entries);
    }

    internal static StateNotice ReadFields(PacketReader reader)
    {
        int sender = reader.ReadInt32();
        // The entries are copied: a client keeps notices after the packet's buffer is reused.
        var entries = StateEntry.ReadList(reader).Select(e => e with { Data = e.Data.ToArray() }).ToArray();
        return new StateNotice(sender, entries);
    }
}
