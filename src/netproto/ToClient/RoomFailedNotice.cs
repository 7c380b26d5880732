/*
 * Reports a failed create or join as a flag, the room's name and a one-byte reason, and refuses
 * unknown reasons when reading.
 */
namespace NetProto.ToClient;

/// <summary>A room could not be created (<see cref="Creating"/>) or joined.</summary>
public sealed record RoomFailedNotice(bool Creating, string Name, RoomFailure Reason) : Notice
{
    public override MessageType Type => MessageType.RoomFailed;

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteBool(Creating);
        writer.WriteString(Name, Protocol.MaxRoomNameBytes);
        writer.WriteByte((byte)Reason);
    }

    internal static RoomFailedNotice ReadFields(PacketReader reader)
    {
        bool creating = reader.ReadBool();
        string name = reader.ReadString(Protocol.MaxRoomNameBytes);
        var reason = (RoomFailure)reader.ReadByte();
        // Casting a byte to an enum never fails, so the range is tested here: 1 to 7 pass, 0 or 8
        // throws.
        return Enum.IsDefined(reason) ? new RoomFailedNotice(creating, name, reason) : throw new MalformedMessageException($"unknown room failure {(byte)reason}");
    }
}
