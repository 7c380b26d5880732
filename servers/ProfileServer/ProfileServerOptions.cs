using System.Net;

namespace ProfileServer;

/// <summary>How a profile server runs: where it listens, where it keeps the documents, what it logs.</summary>
public sealed record ProfileServerOptions
{
    public const int DefaultPort = 8780;
    public const int DefaultMaxDocumentBytes = 4096;
    public const int DefaultBindingsPerMinute = 30;
    public static readonly TimeSpan DefaultBodyTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The address to listen on; loopback unless the server is shared on a network.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The TCP port; 0 takes any free port (read it from <see cref="ProfileServerHost.BaseAddress"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The SQLite database file; created with its folder when missing.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>The largest document accepted, in bytes of UTF-8; larger ones are refused with 413.</summary>
    public int MaxDocumentBytes { get; init; } = DefaultMaxDocumentBytes;

    /// <summary>How long the whole body of a request may take to arrive; a slower body is refused with 408.</summary>
    public TimeSpan BodyTimeout { get; init; } = DefaultBodyTimeout;

    /// <summary>
    /// How many ids one client address may claim per minute (a write to an id no device holds yet);
    /// more are refused with 429. 0 sets no limit.
    /// </summary>
    public int BindingsPerMinute { get; init; } = DefaultBindingsPerMinute;

    /// <summary>Writes one line per request (method, path without the query, status, time).</summary>
    public bool LogRequests { get; init; } = true;

    /// <summary>Where log lines go; null writes them to the console. Called from the server's threads.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// True for the server's own program: Ctrl+C and SIGTERM stop it. False inside another program (the
    /// game), whose own handling of those signals must stay untouched.
    /// </summary>
    public bool HandleConsoleSignals { get; init; }
}
