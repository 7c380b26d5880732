namespace Platform.Networking;

/// <summary>
/// Who runs a remote call. "All" includes the sender, which runs it at once, before the call returns;
/// "via server" includes the sender too, but every device, the sender among them, runs it when the server
/// passes it back, so all devices see such calls in one order. "Buffered" calls are kept by the room and
/// run, in the order they were sent, on every device that joins later.
/// </summary>
public enum RpcTarget
{
    All,
    Others,
    AllViaServer,
    AllBuffered,
    OthersBuffered,
    AllBufferedViaServer,
}
