using NetProto;
using Platform.Networking;
using RoomServer.Core;

namespace Game.Hosting;

/// <summary>
/// A connection to a room server inside this process, with no socket: offline mode. Packets are handed
/// over directly and answered before the call that sent them returns. What the server sends while it handles
/// a packet waits until it is done, so the server is never re-entered by a handler that sends again.
/// </summary>
internal sealed class LocalServerLink : IServerLink, IClientLink
{
    readonly IServerLinkEvents owner;
    readonly RoomServerCore server;
    readonly Queue<byte[]> toClient = new();
    readonly int client;
    CloseReason? closedByServer;
    bool delivering;
    bool closed;

    /// <exception cref="InvalidOperationException">The server refuses the connection.</exception>
    public LocalServerLink(IServerLinkEvents owner, RoomServerCore server, string gameVersion)
    {
        this.owner = owner;
        this.server = server;
        client = server.Accept(this, gameVersion, out var refusal) ?? throw new InvalidOperationException(refusal);
    }

    public string Address => "this device";

    public int MaxUnreliableBytes => Protocol.MaxPacketBytes;

    void IServerLink.Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (closed) return;
        server.Receive(client, packet.ToArray());
        Deliver();
    }

    public void Poll(double elapsedSeconds)
    {
        if (closed) return;
        server.Tick(elapsedSeconds);
        Deliver();
    }

    public void Flush() { }

    public void Close()
    {
        if (closed) return;
        closed = true;
        server.Disconnected(client, "disconnected");
    }

    public void Drop() => Close();

    void IClientLink.Send(ReadOnlySpan<byte> packet, Delivery delivery) => toClient.Enqueue(packet.ToArray());

    void IClientLink.Close(CloseReason reason) => closedByServer = reason;

    void Deliver()
    {
        if (delivering) return;
        delivering = true;
        try
        {
            while (toClient.TryDequeue(out var packet)) owner.Received(packet);
            if (closedByServer is { } reason && !closed)
            {
                closed = true;
                owner.Closed(reason.Code == CloseCode.Kicked ? DisconnectCause.Kicked : DisconnectCause.ServerShutdown, reason.Text);
            }
        }
        finally { delivering = false; }
    }
}
