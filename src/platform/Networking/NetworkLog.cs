using Platform.Diagnostics;

namespace Platform.Networking;

/// <summary>What the networking services write to the engine's log, by <see cref="Network.LogLevel"/>.</summary>
internal static class NetworkLog
{
    public static NetworkLogLevel Level { get; set; } = NetworkLogLevel.Informational;

    /// <summary>A line for the informational level (connections, rooms, players).</summary>
    public static void Note(string line)
    {
        if (Level >= NetworkLogLevel.Informational) Log.Info(line);
    }

    /// <summary>Whether every call and message is written.</summary>
    public static bool Tracing => Level == NetworkLogLevel.Full;

    public static void Trace(string line)
    {
        if (Tracing) Log.Info(line);
    }
}
