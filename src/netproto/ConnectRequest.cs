namespace NetProto;

/// <summary>What a client sends to open a connection: the protocol it speaks and its game version.</summary>
public sealed record ConnectRequest(string GameVersion)
{
    public void Write(PacketWriter writer)
    {
        writer.WriteUInt32(Protocol.Magic);
        writer.WriteUInt16(Protocol.Version);
        writer.WriteString(GameVersion, Protocol.MaxGameVersionBytes);
    }

    /// <exception cref="MalformedMessageException">Not a request of this protocol and version.</exception>
    public static ConnectRequest Read(PacketReader reader)
    {
        if (reader.ReadUInt32() != Protocol.Magic) throw new MalformedMessageException("not a room protocol request");
        ushort version = reader.ReadUInt16();
        if (version != Protocol.Version)
            throw new MalformedMessageException($"protocol version {version} is not spoken here (this server speaks {Protocol.Version})");
        string gameVersion = reader.ReadString(Protocol.MaxGameVersionBytes);
        if (!Protocol.IsValidGameVersion(gameVersion))
            throw new MalformedMessageException("the game version must be plain text with no blanks at either end");
        reader.ExpectEnd();
        return new ConnectRequest(gameVersion);
    }
}
