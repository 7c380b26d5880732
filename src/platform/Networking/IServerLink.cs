using NetProto;

namespace Platform.Networking;

/// <summary>How a <see cref="RoomConnection"/> reaches its server: over UDP, or inside this process.</summary>
internal interface IServerLink
{
    /// <summary>The largest packet that can go unreliably in one piece.</summary>
    int MaxUnreliableBytes { get; }

    void Send(ReadOnlySpan<byte> packet, Delivery delivery);

    /// <summary>Receives what has arrived and moves the link's clock on.</summary>
    void Poll(double elapsedSeconds);

    /// <summary>Sends what is waiting.</summary>
    void Flush();

    /// <summary>Says goodbye and closes.</summary>
    void Close();

    /// <summary>Closes without a word, as a crash or a lost network would.</summary>
    void Drop();
}
