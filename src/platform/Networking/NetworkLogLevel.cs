namespace Platform.Networking;

/// <summary>How much the room service writes to the engine's log.</summary>
public enum NetworkLogLevel
{
    /// <summary>Problems only: failures, dropped calls, rejected packets, lost connections.</summary>
    ErrorsOnly,
    /// <summary>Problems, and the connection's and room's changes (connected, joined, players coming and going).</summary>
    Informational,
    /// <summary>All of that, and every remote call sent and received.</summary>
    Full,
}
