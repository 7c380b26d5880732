using NetProto;

namespace Platform.Networking;

/// <summary>
/// How a <see cref="RoomConnection"/> reaches its server: over UDP (the engine's own link), or to a room
/// server inside this process that the game provides (<see cref="IEmbeddedRoomServer"/>). A link reports
/// what happens through the <see cref="IServerLinkEvents"/> it was made with, on the caller's thread.
/// </summary>
public interface IServerLink
{
    /// <summary>The largest packet that can go unreliably in one piece.</summary>
    int MaxUnreliableBytes { get; }

    /// <summary>Sends one packet; the bytes are copied or sent before this returns.</summary>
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
