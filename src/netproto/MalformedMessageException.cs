namespace NetProto;

/// <summary>A packet that does not follow the protocol: too short, too long, an unknown type, a field out of range.</summary>
public sealed class MalformedMessageException : Exception
{
    public MalformedMessageException(string message) : base(message) { }
}
