/*
 * Sends a partial change of room options: a flags byte tells which options are present, and only
 * those follow, in the order maximum, open, visible.
 */
namespace NetProto.ToServer;

/// <summary>The master changes its room: each option that is not null is set.</summary>
public sealed record RoomOptionsRequest(int? MaxPlayers, bool? IsOpen, bool? IsVisible) : Request
{
    /// <summary>
    /// One bit per option, so any combination fits in one byte.
    /// </summary>
    const byte HasMax = 1, HasOpen = 2, HasVisible = 4;

    public override MessageType Type => MessageType.SetRoomOptions;

    protected override void WriteFields(PacketWriter writer)
    {
        // A maximum of 8 with IsVisible false and IsOpen null gives flags 1 + 4 = 5, then the byte
        // 8, then false.
        writer.WriteByte((byte)((MaxPlayers.HasValue ? HasMax : 0) | (IsOpen.HasValue ? HasOpen : 0) | (IsVisible.HasValue ? HasVisible : 0)));
        if (MaxPlayers is { } max) writer.WriteByte((byte)Math.Clamp(max, 0, 255));
        if (IsOpen is { } open) writer.WriteBool(open);
        if (IsVisible is { } visible) writer.WriteBool(visible);
    }

    internal static RoomOptionsRequest ReadFields(PacketReader reader)
    {
        byte flags = reader.ReadByte();
        // An unknown bit, such as 8, would announce a field this code cannot read, so the packet
        // is refused.
        if ((flags & ~(HasMax | HasOpen | HasVisible)) != 0) throw new MalformedMessageException($"unknown room option flags {flags}");
        int? max = (flags & HasMax) != 0 ? reader.ReadByte() : null;
        bool? open = (flags & HasOpen) != 0 ? reader.ReadBool() : null;
        bool? visible = (flags & HasVisible) != 0 ? reader.ReadBool() : null;
        return new RoomOptionsRequest(max, open, visible);
    }
}
