using NetProto;

namespace RoomServer.Core;

/// <summary>How the server reaches one connected client: a UDP peer, or a client in the same process.</summary>
public interface IClientLink
{
    /// <summary>Shown in the server's log ("127.0.0.1:50312", "local").</summary>
    string Address { get; }

    /// <summary>Sends one packet; the bytes are copied before this returns.</summary>
    void Send(ReadOnlySpan<byte> packet, Delivery delivery);

    /// <summary>Ends the connection, telling the client why.</summary>
    void Close(CloseReason reason);
}
