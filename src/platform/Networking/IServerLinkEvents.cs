namespace Platform.Networking;

/// <summary>What a server link tells the connection it serves.</summary>
public interface IServerLinkEvents
{
    /// <summary>The server accepted the connection.</summary>
    void Connected();

    /// <summary>The connection could not be made; the text says why.</summary>
    void Failed(string reason);

    /// <summary>An open connection ended; the text is the server's reason when it gave one.</summary>
    void Closed(DisconnectCause cause, string reason);

    /// <summary>A packet from the server, valid until this call returns.</summary>
    void Received(ReadOnlyMemory<byte> packet);
}
