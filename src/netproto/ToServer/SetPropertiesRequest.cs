namespace NetProto.ToServer;

/// <summary>Sets or replaces some of the sender's custom properties; an empty value removes one.</summary>
public sealed record SetPropertiesRequest(IReadOnlyDictionary<string, string> Properties) : Request
{
    public override MessageType Type => MessageType.SetProperties;

    protected override void WriteFields(PacketWriter writer) => NetProto.Properties.Write(writer, Properties);

    internal static SetPropertiesRequest ReadFields(PacketReader reader) => new(NetProto.Properties.Read(reader));
}
