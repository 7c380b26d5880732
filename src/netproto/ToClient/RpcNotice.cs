namespace NetProto.ToClient;

/// <summary>A remote call, with the sender's player number stamped by the server.</summary>
public sealed record RpcNotice(int Sender, int ViewId, string Method, IReadOnlyList<object> Arguments) : Notice
{
    public override MessageType Type => MessageType.RpcCall;

    protected override void WriteFields(PacketWriter writer)
    {
        WriteHeader(writer, Sender, ViewId, Method);
        RemoteArgs.Write(writer, Arguments);
    }

    /// <summary>Writes the whole packet around arguments that are already encoded (the server forwards them as they came).</summary>
    public static void WriteForwarded(PacketWriter writer, int sender, int viewId, string method, ReadOnlySpan<byte> encodedArguments)
    {
        writer.WriteByte((byte)MessageType.RpcCall);
        WriteHeader(writer, sender, viewId, method);
        writer.WriteBytes(encodedArguments);
    }

    static void WriteHeader(PacketWriter writer, int sender, int viewId, string method)
    {
        writer.WriteInt32(sender);
        writer.WriteInt32(viewId);
        writer.WriteString(method, Protocol.MaxMethodNameBytes);
    }

    internal static RpcNotice ReadFields(PacketReader reader)
    {
        int sender = reader.ReadInt32(), viewId = reader.ReadInt32();
        string method = reader.ReadString(Protocol.MaxMethodNameBytes);
        if (!Protocol.IsValidMethodName(method)) throw new MalformedMessageException("a remote call's name must be letters, digits and underscores");
        return new RpcNotice(sender, viewId, method, RemoteArgs.Read(reader));
    }
}
