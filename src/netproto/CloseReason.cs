namespace NetProto;

/// <summary>The data sent with a refusal or a disconnection by the server.</summary>
public sealed record CloseReason(CloseCode Code, string Text)
{
    public byte[] ToBytes()
    {
        var writer = new PacketWriter();
        writer.WriteByte((byte)Code);
        writer.WriteString(Truncate(Text), Protocol.MaxReasonBytes);
        return writer.ToArray();
    }

    /// <summary>Reads the data; null when there is none or it is not a close reason.</summary>
    public static CloseReason? TryRead(ReadOnlyMemory<byte> data)
    {
        if (data.IsEmpty) return null;
        try
        {
            var reader = new PacketReader(data);
            var code = (CloseCode)reader.ReadByte();
            if (!Enum.IsDefined(code)) return null;
            var text = reader.ReadString(Protocol.MaxReasonBytes);
            reader.ExpectEnd();
            return new CloseReason(code, text);
        }
        catch (MalformedMessageException) { return null; }
    }

    static string Truncate(string text)
    {
        while (System.Text.Encoding.UTF8.GetByteCount(text) > Protocol.MaxReasonBytes) text = text[..^1];
        return text;
    }
}
