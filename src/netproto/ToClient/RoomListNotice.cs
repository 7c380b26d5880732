/*
 * Sends the room list as a 16-bit count and that many summaries, held to the same limit on both
 * sides.
 */
namespace NetProto.ToClient;

/// <summary>Every visible room of the client's game version, closed and full ones included.</summary>
public sealed record RoomListNotice(IReadOnlyList<RoomSummary> Rooms) : Notice
{
    public override MessageType Type => MessageType.RoomList;

    protected override void WriteFields(PacketWriter writer)
    {
        // Rooms beyond the limit are left out without an error. The capped count is also what gets
        // written, so it matches the entries that follow and passes the reader's check.
        int count = Math.Min(Rooms.Count, Protocol.MaxListedRooms);
        writer.WriteUInt16((ushort)count);
        for (int i = 0; i < count; i++) Rooms[i].Write(writer);
    }

    internal static RoomListNotice ReadFields(PacketReader reader)
    {
        int count = reader.ReadUInt16();
        if (count > Protocol.MaxListedRooms) throw new MalformedMessageException($"a list of {count} rooms is longer than the {Protocol.MaxListedRooms} allowed");
        var rooms = new RoomSummary[count];
        for (int i = 0; i < count; i++) rooms[i] = RoomSummary.Read(reader);
        return new RoomListNotice(rooms);
    }
}
