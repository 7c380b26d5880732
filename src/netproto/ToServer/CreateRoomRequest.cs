/*
 * Sends the name and options of a room to create, reading them back in the order they were
 * written.
 */
namespace NetProto.ToServer;

/// <summary>Creates a room and joins it as its first player (its master).</summary>
public sealed record CreateRoomRequest(string Name, int MaxPlayers, bool IsOpen, bool IsVisible) : Request
{
    public override MessageType Type => MessageType.CreateRoom;

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteString(Name, Protocol.MaxRoomNameBytes);
        // Clamped because a bare cast would wrap: 300 would arrive as 44 and -1 as 255, instead of
        // 255 and 0.
        writer.WriteByte((byte)Math.Clamp(MaxPlayers, 0, 255));
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
    }

    internal static CreateRoomRequest ReadFields(PacketReader reader)
        => new(reader.ReadString(Protocol.MaxRoomNameBytes), reader.ReadByte(), reader.ReadBool(), reader.ReadBool());
}
