namespace NetProto.ToServer;

/// <summary>
/// A remote call on a view. <see cref="Arguments"/> is the encoded argument list (<see cref="RemoteArgs"/>),
/// checked when read and forwarded by the server as it came.
/// </summary>
public sealed record RpcRequest(int ViewId, string Method, RpcRouting Routing, bool Buffered, ReadOnlyMemory<byte> Arguments) : Request
{
    public override MessageType Type => MessageType.Rpc;

    /// <exception cref="ArgumentException">An argument that cannot travel.</exception>
    public static RpcRequest Create(int viewId, string method, RpcRouting routing, bool buffered, IReadOnlyList<object?> args)
    {
        var writer = new PacketWriter();
        RemoteArgs.Write(writer, args);
        return new RpcRequest(viewId, method, routing, buffered, writer.ToArray());
    }

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteString(Method, Protocol.MaxMethodNameBytes);
        writer.WriteByte((byte)Routing);
        writer.WriteBool(Buffered);
        writer.WriteBytes(Arguments.Span);
    }

    internal static RpcRequest ReadFields(PacketReader reader)
    {
        int viewId = reader.ReadInt32();
        string method = reader.ReadString(Protocol.MaxMethodNameBytes);
        if (!Protocol.IsValidMethodName(method)) throw new MalformedMessageException("a remote call's name must be letters, digits and underscores");
        var routing = (RpcRouting)reader.ReadByte();
        if (!Enum.IsDefined(routing)) throw new MalformedMessageException($"unknown remote call routing {(byte)routing}");
        bool buffered = reader.ReadBool();
        int start = reader.Position;
        RemoteArgs.Skip(reader);
        return new RpcRequest(viewId, method, routing, buffered, reader.Since(start));
    }
}
