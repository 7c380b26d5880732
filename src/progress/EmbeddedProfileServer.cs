using System.Net;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;
using ProfileServer;

namespace Game.Progress;

/// <summary>
/// The profile server the game runs inside its own process when no shared database is configured:
/// on loopback, on a free port, with its database in the user's data folder, so a new player needs no
/// set-up. Started in the background on the first profile request; stopped at an engine reset, since the
/// data folder may change with it.
/// </summary>
internal static class EmbeddedProfileServer
{
    public const string DatabaseFileName = "profiles.db";

    static Launch? current;

    static EmbeddedProfileServer() => Engine.Reseted += Stop;

    /// <summary>Starts the server unless it is running or starting.</summary>
    public static void Start()
    {
        if (current is not null) return;
        var launch = new Launch(Path.Combine(UserFolders.Data, DatabaseFileName));
        current = launch;
        _ = Task.Run(launch.RunAsync);
    }

    /// <summary>True while the server is being started.</summary>
    public static bool IsStarting => current is { IsSettled: false };

    /// <summary>Once started: the base address of the documents, or null with the reason it could not start.</summary>
    public static string? BaseUrl(out string problem)
    {
        problem = "";
        var launch = current;
        if (launch is null) { problem = "the embedded profile server is not running"; return null; }
        if (launch.Host is { } host)
        {
            if (!launch.Announced)
            {
                launch.Announced = true;
                Log.Info($"Profile server: embedded at {host.BaseAddress}, database {host.DatabasePath}");
            }
            return host.BaseAddress.ToString();
        }
        problem = $"the embedded profile server could not start: {launch.Failure}";
        // The next request tries again (the folder may have become writable, the port free).
        if (launch.IsSettled) current = null;
        return null;
    }

    static void Stop()
    {
        var launch = current;
        current = null;
        launch?.Abandon();
    }

    sealed class Launch(string databasePath)
    {
        readonly object gate = new();
        ProfileServerHost? host;
        bool abandoned;

        public volatile bool IsSettled;
        public volatile string? Failure;
        public bool Announced;

        public ProfileServerHost? Host { get { lock (gate) return host; } }

        public async Task RunAsync()
        {
            try
            {
                // SQLite would wait for ever on a pipe in the database's place.
                var refusal = RegularFile.Refusal(RegularFile.KindOf(databasePath, out _));
                if (refusal is not null)
                {
                    Failure = $"{databasePath} {refusal}";
                    return;
                }
                var started = await ProfileServerHost.StartAsync(new ProfileServerOptions
                {
                    Address = IPAddress.Loopback,
                    Port = 0,
                    DatabasePath = databasePath,
                    LogRequests = false,
                    // The server's own threads write here; only failures are reported.
                    Log = line => Console.Error.WriteLine($"ProfileServer: {line}"),
                    HandleConsoleSignals = false,
                });
                bool stopNow;
                lock (gate)
                {
                    host = started;
                    stopNow = abandoned;
                }
                // Nothing to do at process exit: every acknowledged write is already on disk.
                if (stopNow) await started.StopAsync();
            }
            catch (Exception e)
            {
                Failure = e.Message;
            }
            finally
            {
                IsSettled = true;
            }
        }

        public void Abandon()
        {
            ProfileServerHost? running;
            lock (gate)
            {
                abandoned = true;
                running = host;
            }
            if (running is not null) _ = running.StopAsync();
        }
    }
}
