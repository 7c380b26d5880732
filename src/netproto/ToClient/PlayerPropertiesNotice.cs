/*
 * Sends a player's number followed by the full property set, leaving the encoding of the set to
 * the shared Properties code.
 */
namespace NetProto.ToClient;

/// <summary>Another player's custom properties, all of them, after a change.</summary>
public sealed record PlayerPropertiesNotice(int Player, IReadOnlyDictionary<string, string> Properties) : Notice
{
    public override MessageType Type => MessageType.PlayerProperties;

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteInt32(Player);
        // Qualified because the plain name Properties means this record's own member here.
        NetProto.Properties.Write(writer, Properties);
    }

    internal static PlayerPropertiesNotice ReadFields(PacketReader reader) => new(reader.ReadInt32(), NetProto.Properties.Read(reader));
}
