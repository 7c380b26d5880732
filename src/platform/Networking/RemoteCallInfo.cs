namespace Platform.Networking;

/// <summary>Who sent a remote call, for a handler that takes it as its last parameter.</summary>
public readonly record struct RemoteCallInfo(NetworkPlayer? Sender, int SenderNumber, NetworkView View);
