namespace NetProto;

/// <summary>Who the server passes a remote call to. "All" calls are run by the sender itself and routed to the others.</summary>
public enum RpcRouting : byte
{
    /// <summary>Every other player in the room.</summary>
    Others = 1,
    /// <summary>Every player in the room, the sender included, all in the order the server received the calls.</summary>
    AllViaServer = 2,
}
