/*
 * Carries packets between a RoomConnection and a room server through LiteNetLib, reporting back
 * over IServerLinkEvents. The constructor hooks up the listener, opens the socket and starts
 * connecting, with the encoded connect request as connection data. From then on Poll drives
 * everything: it advances the manager, then dispatches queued events, which reach the owner as
 * Connected, Failed, Closed or Received. Since the owner may call Close or Drop from inside such
 * an event, both only set a flag then, and Poll stops the manager afterwards.
 */
using LiteNetLib;
using LiteNetLib.Utils;
using NetProto;

namespace Platform.Networking;

/// <summary>
/// A connection to a room server over UDP (LiteNetLib in manual mode: it starts no threads, and everything
/// happens in <see cref="Poll"/> and <see cref="Flush"/> on the caller's thread).
/// </summary>
internal sealed class UdpServerLink : IServerLink
{
    readonly IServerLinkEvents owner;
    readonly EventBasedLiteNetListener listener = new();
    readonly LiteNetManager manager;
    readonly string endpoint;
    LiteNetPeer? peer;
    /// <summary>
    /// Set once the server accepts; it decides whether a later disconnect is reported as Failed or
    /// as Closed.
    /// </summary>
    bool connected;
    bool polling;
    bool stopWhenPolled;

    public UdpServerLink(IServerLinkEvents owner, string host, int port, ReadOnlySpan<byte> connectRequest, int disconnectTimeoutMs)
    {
        this.owner = owner;
        endpoint = $"{host}:{port}";
        manager = new LiteNetManager(listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
        };
        listener.PeerConnectedEvent += _ =>
        {
            connected = true;
            owner.Connected();
        };
        listener.PeerDisconnectedEvent += (_, info) => OnDisconnected(info);
        // With AutoRecycle the reader's buffer is reused after this handler returns, so an owner
        // that keeps the memory longer needs its own copy.
        listener.NetworkReceiveEvent += (_, reader, _) => owner.Received(reader.GetRemainingBytesMemory());

        if (!manager.StartInManualMode(0))
        {
            // Raised while the constructor still runs, so the owner has no link yet;
            // RoomConnection keeps the text until its first Poll.
            owner.Failed("this device cannot open a network socket");
            return;
        }
        var request = new NetDataWriter();
        request.Put(connectRequest.ToArray());
        try { peer = manager.Connect(host, port, request); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or FormatException)
        {
            peer = null;
        }
        if (peer is null)
        {
            manager.Stop(false);
            owner.Failed($"the room server address {endpoint} cannot be found");
        }
    }

    public int MaxUnreliableBytes => peer?.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) ?? 508;

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (peer is not { ConnectionState: ConnectionState.Connected }) return;
        // A sequenced packet too big for one datagram goes reliably instead, as only the reliable
        // methods split packets: with a limit of 508, 508 bytes go sequenced and 509 reliable
        // ordered.
        var method = delivery == Delivery.Sequenced && packet.Length <= MaxUnreliableBytes ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        peer.Send(packet, method);
    }

    public void Poll(double elapsedSeconds)
    {
        if (!manager.IsRunning) return;
        polling = true;
        try
        {
            // The manager counts in milliseconds, so 0.02 seconds becomes 20; a negative time
            // counts as zero.
            manager.ManualUpdate((float)(Math.Max(0, elapsedSeconds) * 1000.0));
            manager.PollEvents();
        }
        finally { polling = false; }
        // The manager is not stopped from inside its own event handlers.
        if (stopWhenPolled) manager.Stop(sendDisconnectMessages: false);
    }

    public void Flush()
    {
        if (manager.IsRunning) manager.ManualUpdate(0);
    }

    public void Close()
    {
        if (!manager.IsRunning) return;
        if (peer is not null) manager.DisconnectPeer(peer);
        if (polling)
        {
            stopWhenPolled = true;
            return;
        }
        // Gives the manager one last update before its socket closes. Events are not polled here,
        // so the owner reports its own close.
        manager.ManualUpdate(0);
        manager.Stop(sendDisconnectMessages: true);
    }

    public void Drop()
    {
        if (polling) stopWhenPolled = true;
        else if (manager.IsRunning) manager.Stop(sendDisconnectMessages: false);
    }

    void OnDisconnected(DisconnectInfo info)
    {
        var reason = info.AdditionalData is { AvailableBytes: > 0 } data ? CloseReason.TryRead(data.GetRemainingBytes()) : null;
        if (!connected)
        {
            owner.Failed(info.Reason switch
            {
                DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose
                    => $"the room server at {endpoint} refused the connection{(reason is null ? "" : $": {reason.Text}")}",
                DisconnectReason.ConnectionFailed or DisconnectReason.Timeout => $"no room server answers at {endpoint}",
                _ => $"the connection to {endpoint} failed ({info.Reason})",
            });
            return;
        }
        // The Kicked arm must precede the plain RemoteConnectionClose arm, which also takes closes
        // with no readable reason.
        var cause = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectedByClient,
            DisconnectReason.RemoteConnectionClose when reason?.Code == CloseCode.Kicked => DisconnectCause.Kicked,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerShutdown,
            _ => DisconnectCause.ConnectionLost,
        };
        owner.Closed(cause, reason?.Text ?? info.Reason.ToString());
    }
}
