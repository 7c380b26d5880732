namespace NetProto.ToClient;

/// <summary>The server dropped one of the client's packets, and says why.</summary>
public sealed record RejectedNotice(byte RequestType, string Reason) : Notice
{
    public override MessageType Type => MessageType.Rejected;

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteByte(RequestType);
        writer.WriteString(Reason, Protocol.MaxReasonBytes);
    }

    internal static RejectedNotice ReadFields(PacketReader reader) => new(reader.ReadByte(), reader.ReadString(Protocol.MaxReasonBytes));
}
