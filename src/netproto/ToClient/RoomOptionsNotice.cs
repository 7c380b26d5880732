/*
 * Sends all three room options in a fixed order, unlike RoomOptionsRequest, which flags the ones
 * present.
 */
namespace NetProto.ToClient;

/// <summary>The room's options after the master changed them.</summary>
public sealed record RoomOptionsNotice(int MaxPlayers, bool IsOpen, bool IsVisible) : Notice
{
    public override MessageType Type => MessageType.RoomOptions;

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteByte((byte)MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
    }

    /// <summary>
    /// The order of these reads is the wire order.
    /// </summary>
    internal static RoomOptionsNotice ReadFields(PacketReader reader) => new(reader.ReadByte(), reader.ReadBool(), reader.ReadBool());
}
