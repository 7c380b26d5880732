/*
 * Packs the state of several views into one list: a count byte, then a view id and a data block
 * for each. WriteList and ReadList apply the same two limits, on entries and on bytes per view, so
 * a list that one side writes is within what the other accepts.
 */
namespace NetProto;

/// <summary>The continuous state of one view, as its owner's components wrote it.</summary>
public readonly record struct StateEntry(int ViewId, ReadOnlyMemory<byte> Data)
{
    public static void WriteList(PacketWriter writer, IReadOnlyList<StateEntry> entries)
    {
        if (entries.Count > Protocol.MaxStateEntries)
            throw new ArgumentException($"a state packet carries at most {Protocol.MaxStateEntries} views, not {entries.Count}", nameof(entries));
        writer.WriteByte((byte)entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            writer.WriteInt32(entry.ViewId);
            // Tested per entry, when the count and this view's id are already in the writer.
            if (entry.Data.Length > Protocol.MaxStateBytesPerView)
                throw new ArgumentException($"view {entry.ViewId} has {entry.Data.Length} bytes of state; at most {Protocol.MaxStateBytesPerView} travel", nameof(entries));
            writer.WriteBlock(entry.Data.Span);
        }
    }

    /// <summary>Reads the entries; their data points into the packet (copy it to keep it).</summary>
    public static StateEntry[] ReadList(PacketReader reader)
    {
        int count = reader.ReadByte();
        if (count > Protocol.MaxStateEntries) throw new MalformedMessageException($"{count} state entries is more than the {Protocol.MaxStateEntries} allowed");
        var entries = new StateEntry[count];
        // Arguments are evaluated left to right, so the id is read before its block, as written.
        for (int i = 0; i < count; i++) entries[i] = new StateEntry(reader.ReadInt32(), reader.ReadBlock(Protocol.MaxStateBytesPerView));
        return entries;
    }
}
