/*
 * Carries one lobby row over the wire as name, player count, maximum and open flag, in an order
 * that Write and Read must share.
 */
namespace NetProto;

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomSummary(string Name, int PlayerCount, int MaxPlayers, bool IsOpen)
{
    public void Write(PacketWriter writer)
    {
        writer.WriteString(Name, Protocol.MaxRoomNameBytes);
        writer.WriteByte((byte)PlayerCount);
        writer.WriteByte((byte)MaxPlayers);
        writer.WriteBool(IsOpen);
    }

    public static RoomSummary Read(PacketReader reader)
        => new(reader.ReadString(Protocol.MaxRoomNameBytes), reader.ReadByte(), reader.ReadByte(), reader.ReadBool());
}
