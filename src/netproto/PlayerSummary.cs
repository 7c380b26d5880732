namespace NetProto;

/// <summary>A player in a room: its number there (1 for the room's first player) and its custom properties.</summary>
public sealed record PlayerSummary(int Number, IReadOnlyDictionary<string, string> Properties)
{
    public void Write(PacketWriter writer)
    {
        writer.WriteInt32(Number);
        NetProto.Properties.Write(writer, Properties);
    }

    public static PlayerSummary Read(PacketReader reader)
    {
        int number = reader.ReadInt32();
        if (number is <= 0 or > Protocol.MaxPlayerNumber) throw new MalformedMessageException($"{number} is not a player number");
        return new PlayerSummary(number, NetProto.Properties.Read(reader));
    }
}
