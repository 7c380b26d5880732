using System.Globalization;
using System.Net;

namespace ProfileServer;

/// <summary>What the program was asked to do: serve with these options, release one device, or show the usage.</summary>
internal sealed record ServerCommand(ProfileServerOptions Options, string? UnbindId, bool Help);

/// <summary>
/// The program's settings: the command line, then the environment, then the defaults
/// (docs/profile-server.md lists them). Nothing is guessed: a value that cannot be used is an error.
/// </summary>
internal static class ServerSettings
{
    public const string AddressVariable = "PROFILE_SERVER_ADDRESS";
    public const string PortVariable = "PROFILE_SERVER_PORT";
    public const string DatabaseVariable = "PROFILE_SERVER_DATABASE";
    public const string DefaultDatabase = "profiles.db";

    public const string Usage = """
        usage: ProfileServer [--address IP] [--port N] [--database FILE] [--quiet]
               ProfileServer --unbind DEVICE_ID [--database FILE]
          --address IP       address to listen on (default 127.0.0.1; env PROFILE_SERVER_ADDRESS)
          --port N           TCP port, 0 for any free one (default 8780; env PROFILE_SERVER_PORT)
          --database FILE    SQLite database file (default profiles.db; env PROFILE_SERVER_DATABASE)
          --quiet            no line per request
          --unbind DEVICE_ID release a device's document from its token, so the next device
                             with that id claims it (for a player whose device lost its token)
          --help             show this text
        """;

    public static bool TryParse(string[] args, Func<string, string?> environment, out ServerCommand command, out string error)
    {
        command = new ServerCommand(new ProfileServerOptions { DatabasePath = DefaultDatabase }, null, false);
        string? address = null, port = null, database = null, unbind = null;
        bool quiet = false, help = false;
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? inline = null;
            int equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inline = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    help = true;
                    continue;
                case "--quiet":
                    quiet = true;
                    continue;
                case "--address" or "--port" or "--database" or "--unbind":
                    var value = inline ?? (i + 1 < args.Length ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = $"{arg} needs a value";
                        return false;
                    }
                    if (arg == "--address") address = value;
                    else if (arg == "--port") port = value;
                    else if (arg == "--database") database = value;
                    else unbind = value;
                    continue;
                default:
                    error = $"unknown option \"{args[i]}\"";
                    return false;
            }
        }

        address ??= NonEmpty(environment(AddressVariable));
        port ??= NonEmpty(environment(PortVariable));
        database ??= NonEmpty(environment(DatabaseVariable));

        var options = new ProfileServerOptions { DatabasePath = database ?? DefaultDatabase, LogRequests = !quiet, HandleConsoleSignals = true };
        if (address is not null)
        {
            if (!TryParseAddress(address, out var ip))
            {
                error = $"address \"{address}\" is not an IPv4 or IPv6 address (or \"localhost\")";
                return false;
            }
            options = options with { Address = ip };
        }
        if (port is not null)
        {
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 65535)
            {
                error = $"port \"{port}\" is not a number from 0 to 65535";
                return false;
            }
            options = options with { Port = number };
        }
        if (unbind is not null && !System.Text.RegularExpressions.Regex.IsMatch(unbind, "^[A-Za-z0-9_-]{1,128}$"))
        {
            error = $"\"{unbind}\" is not a device id (1 to 128 letters, digits, '-' and '_')";
            return false;
        }
        command = new ServerCommand(options, unbind, help);
        error = "";
        return true;
    }

    static bool TryParseAddress(string text, out IPAddress address)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            address = IPAddress.Loopback;
            return true;
        }
        return IPAddress.TryParse(text.Trim('[', ']'), out address!);
    }

    static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
