namespace NetProto;

/// <summary>Why the server ended or refused a connection; carried with <see cref="CloseReason"/>.</summary>
public enum CloseCode : byte
{
    /// <summary>The server is stopping.</summary>
    Shutdown = 1,
    /// <summary>The client broke the rules too often.</summary>
    Kicked = 2,
    /// <summary>The connection request was not accepted (another protocol, a full server).</summary>
    Refused = 3,
}
