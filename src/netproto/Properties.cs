namespace NetProto;

/// <summary>A player's custom properties on the wire: a count, then key and value texts.</summary>
public static class Properties
{
    /// <exception cref="ArgumentException">Too many, a key that is not plain text, a value that is not a name.</exception>
    public static void Write(PacketWriter writer, IReadOnlyDictionary<string, string> properties)
    {
        if (properties.Count > Protocol.MaxProperties)
            throw new ArgumentException($"a player has at most {Protocol.MaxProperties} properties, not {properties.Count}", nameof(properties));
        writer.WriteByte((byte)properties.Count);
        foreach (var (key, value) in properties)
        {
            if (!Protocol.IsValidPropertyKey(key)) throw new ArgumentException($"the property key \"{key}\" is not plain text", nameof(properties));
            if (!Protocol.IsValidPropertyValue(value))
                throw new ArgumentException($"the value of \"{key}\" must be plain text with no blanks at either end", nameof(properties));
            writer.WriteString(key, Protocol.MaxPropertyKeyBytes);
            writer.WriteString(value, Protocol.MaxPropertyValueBytes);
        }
    }

    /// <exception cref="MalformedMessageException">Too many, a bad key, a repeated key, a value that is too long or not a name.</exception>
    public static Dictionary<string, string> Read(PacketReader reader)
    {
        int count = reader.ReadByte();
        if (count > Protocol.MaxProperties) throw new MalformedMessageException($"{count} properties is more than the {Protocol.MaxProperties} allowed");
        var properties = new Dictionary<string, string>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = reader.ReadString(Protocol.MaxPropertyKeyBytes);
            if (!Protocol.IsValidPropertyKey(key)) throw new MalformedMessageException("a property key must be plain text");
            string value = reader.ReadString(Protocol.MaxPropertyValueBytes);
            if (!Protocol.IsValidPropertyValue(value))
                throw new MalformedMessageException($"a property value must be plain text with no blanks at either end (\"{key}\")");
            if (!properties.TryAdd(key, value)) throw new MalformedMessageException($"the property \"{key}\" is given twice");
        }
        return properties;
    }
}
