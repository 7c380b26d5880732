namespace RoomServer.Core;

/// <summary>A spawn or buffered call kept for later joiners: the packet as it was sent to the room.</summary>
internal sealed record BufferedEntry(int ViewId, int Sender, byte[] Packet);
