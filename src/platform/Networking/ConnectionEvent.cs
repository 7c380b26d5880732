namespace Platform.Networking;

/// <summary>A change of the connection, queued with the server's notices so both are handled in the order they came.</summary>
internal sealed record ConnectionEvent(ConnectionEventKind Kind, DisconnectCause Cause, string Reason);

internal enum ConnectionEventKind { Connected, Failed, Disconnected }
