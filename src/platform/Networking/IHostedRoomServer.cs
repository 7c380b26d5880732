namespace Platform.Networking;

/// <summary>A room server this device runs for others (<see cref="Network.HostAndConnect"/>), polled once a frame on the main thread.</summary>
public interface IHostedRoomServer
{
    /// <summary>The UDP port it listens on.</summary>
    int Port { get; }

    /// <summary>Handles what has arrived, moves the server's clock on and sends what is due.</summary>
    void Poll(double elapsedSeconds);

    /// <summary>Tells every client the server stops, then closes its socket.</summary>
    void Stop();
}
