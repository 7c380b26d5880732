using NetProto;

namespace Platform.Networking;

/// <summary>
/// A component of a networked object whose state its owner sends continuously, at
/// <see cref="Network.SyncRate"/>, to the other devices. It must read exactly what it writes.
/// </summary>
public interface INetworkSynced
{
    /// <summary>On the owner: writes the current state.</summary>
    void WriteState(PacketWriter writer);

    /// <summary>
    /// On the other devices: reads the owner's latest state. <paramref name="interval"/> is the time until the
    /// next one is due, over which a smooth follower should arrive. A reader that finds nonsense throws
    /// <see cref="MalformedMessageException"/>; the update is dropped.
    /// </summary>
    void ReadState(PacketReader reader, float interval);
}
