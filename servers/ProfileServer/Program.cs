/*
 * Turns the command line into one of three runs: print the usage, release one device's id, or
 * serve until shutdown. Main parses first, so bad arguments exit with 64 before any database or
 * socket is touched. The release and serving runs share one catch, where an
 * InvalidOperationException from opening the database or binding the address becomes a single
 * stderr line and exit code 1.
 */
using System.Globalization;
using System.Net;

namespace ProfileServer;

/// <summary>The profile server as its own program: serves until Ctrl+C or SIGTERM.</summary>
public static class Program
{
    public const int UsageExitCode = 64;
    public const int FailureExitCode = 1;

    public static async Task<int> Main(string[] args)
    {
        if (!ServerSettings.TryParse(args, Environment.GetEnvironmentVariable, out var command, out var error))
        {
            Console.Error.WriteLine($"ProfileServer: {error}");
            Console.Error.WriteLine(ServerSettings.Usage);
            return UsageExitCode;
        }
        if (command.Help)
        {
            Console.WriteLine(ServerSettings.Usage);
            return 0;
        }

        var options = command.Options with { Log = line => Console.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)} {line}") };
        try
        {
            // Releasing an id opens the store directly and starts no host, so nothing listens
            // during this run.
            if (command.UnbindId is { } id) return Unbind(options, id);

            await using var host = await ProfileServerHost.StartAsync(options);
            // BaseAddress holds the bound port, so with --port 0 this line shows which port was
            // taken.
            Console.WriteLine($"ProfileServer: listening on {host.BaseAddress}, database {host.DatabasePath}");
            if (!IPAddress.IsLoopback(options.Address))
                Console.WriteLine("ProfileServer: warning: this is plain HTTP on an address other machines can reach; device tokens would "
                                  + "travel unencrypted. Put an HTTPS reverse proxy in front and give the game its https address.");
            await host.WaitForShutdownAsync();
            Console.WriteLine("ProfileServer: stopped");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"ProfileServer: {e.Message}");
            return FailureExitCode;
        }
    }

    static int Unbind(ProfileServerOptions options, string id)
    {
        // Opening also starts the store's writer thread; the finally below joins it and closes the
        // connections, including when the id is unknown.
        var store = ProfileStore.Open(options.DatabasePath);
        try
        {
            if (!store.Unbind(id))
            {
                Console.Error.WriteLine($"ProfileServer: no device {id} in {store.DatabasePath}");
                return FailureExitCode;
            }
            Console.WriteLine($"ProfileServer: device {id} released; the next device that comes with this id claims its document");
            return 0;
        }
        finally { store.Close(); }
    }
}
