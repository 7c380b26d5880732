using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace RoomServer.Core;

/// <summary>
/// Looks at every datagram before LiteNetLib does and drops the pieces of a message that would be over the
/// packet limit once put together, so the library never holds them; the peers that sent such pieces are
/// kept for the server to disconnect. It changes no bytes and adds none, so clients need no layer of their
/// own. It runs on whichever thread reads the socket.
/// </summary>
internal sealed class FragmentGuard : PacketLayerBase
{
    // LiteNetLib 2.1.5's datagram header: the packet kind in the low five bits of the first byte, the top bit
    // set on a piece of a split message. A split reliable packet carries kind, sequence (2 bytes) and channel,
    // then the message id, this piece's index and the number of pieces (2 bytes each). A merged datagram is
    // its kind byte and then packets, each after its 16-bit length.
    const int KindMask = 0x1F;
    const int FragmentBit = 0x80;
    const int ChanneledKind = 1;
    const int MergedKind = 13;
    const int PiecesOffset = 8;
    const int MaxOffendersKept = 1024;

    readonly ConcurrentDictionary<LiteNetPeer, int> offenders = new();

    public FragmentGuard(int maxMessageBytes) : base(0)
    {
        MaxPieces = PiecesFor(maxMessageBytes);
    }

    /// <summary>The most pieces a message may come in: enough for the largest allowed message from a client with the smallest MTU.</summary>
    public int MaxPieces { get; }

    /// <summary>How many pieces a message of this many bytes takes at LiteNetLib's smallest MTU.</summary>
    public static int PiecesFor(int messageBytes)
    {
        int perPiece = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;
        return (messageBytes + perPiece - 1) / perPiece;
    }

    /// <summary>Takes the peers that sent pieces of an oversized message since the last call, with the piece count each announced.</summary>
    public IEnumerable<(LiteNetPeer Peer, int Pieces)> TakeOffenders()
    {
        foreach (var peer in offenders.Keys)
            if (offenders.TryRemove(peer, out int pieces)) yield return (peer, pieces);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        int pieces = LargestAnnouncedPieces(data.AsSpan(0, length));
        if (pieces <= MaxPieces) return;
        // Only a connected peer arrives here as itself; from anyone else the datagram just goes.
        if (endPoint is LiteNetPeer peer && offenders.Count < MaxOffendersKept) offenders[peer] = pieces;
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    /// <summary>The largest piece count any packet of the datagram announces; 0 when none is a piece of a split message.</summary>
    static int LargestAnnouncedPieces(ReadOnlySpan<byte> datagram)
    {
        if (datagram.IsEmpty) return 0;
        if ((datagram[0] & KindMask) != MergedKind) return AnnouncedPieces(datagram);
        int largest = 0;
        for (int at = 1; at + 2 <= datagram.Length;)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(datagram[at..]);
            at += 2;
            if (size > datagram.Length - at) break;
            largest = Math.Max(largest, AnnouncedPieces(datagram.Slice(at, size)));
            at += size;
        }
        return largest;
    }

    static int AnnouncedPieces(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < NetConstants.FragmentedHeaderTotalSize || (packet[0] & FragmentBit) == 0 || (packet[0] & KindMask) != ChanneledKind) return 0;
        return BinaryPrimitives.ReadUInt16LittleEndian(packet[PiecesOffset..]);
    }
}
