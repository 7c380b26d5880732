using LiteNetLib;
using NetProto;

namespace RoomServer.Core;

/// <summary>A client reached through LiteNetLib.</summary>
internal sealed class PeerLink(LiteNetManager manager, LiteNetPeer peer) : IClientLink
{
    public string Address { get; } = peer.ToString() ?? "?";

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (peer.ConnectionState != ConnectionState.Connected) return;
        // Unreliable packets cannot be split; one too big for a datagram goes reliably instead.
        var method = delivery == Delivery.Sequenced && packet.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
            ? DeliveryMethod.Sequenced
            : DeliveryMethod.ReliableOrdered;
        peer.Send(packet, method);
    }

    public void Close(CloseReason reason) => manager.DisconnectPeer(peer, reason.ToBytes());
}
