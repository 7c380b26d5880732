/*
 * Builds a ServerCommand from arguments and environment variables, or an error text for the user.
 * TryParse first gathers raw strings from the arguments, then fills the gaps from the environment,
 * and only then converts and checks each value, so both sources obey the same limits. A setting
 * found in neither keeps the default of ProfileServerOptions, or DefaultDatabase for the file. The
 * first problem met ends the parse.
 */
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
    public const string BindingsVariable = "PROFILE_SERVER_BINDINGS_PER_MINUTE";
    public const string BodyTimeoutVariable = "PROFILE_SERVER_BODY_TIMEOUT";
    /// <summary>
    /// The limits are inclusive and are also printed in the error messages, so check and message
    /// stay in step when one changes.
    /// </summary>
    public const int MaxBindingsPerMinute = 100_000;
    public const double MinBodySeconds = 0.1, MaxBodySeconds = 3600;
    public const string DefaultDatabase = "profiles.db";

    /// <summary>
    /// The defaults and variable names here are typed out, not built from the constants; changing
    /// one of those means changing this text too.
    /// </summary>
    public const string Usage = """
        usage: ProfileServer [--address IP] [--port N] [--database FILE] [--bindings-per-minute N]
                             [--body-timeout SECONDS] [--quiet]
               ProfileServer --unbind DEVICE_ID [--database FILE]
          --address IP       address to listen on (default 127.0.0.1; env PROFILE_SERVER_ADDRESS)
          --port N           TCP port, 0 for any free one (default 8780; env PROFILE_SERVER_PORT)
          --database FILE    SQLite database file (default profiles.db; env PROFILE_SERVER_DATABASE)
          --bindings-per-minute N
                             new devices one client address may add per minute, 0 for no limit
                             (default 30; env PROFILE_SERVER_BINDINGS_PER_MINUTE)
          --body-timeout SECONDS
                             time a request's body may take to arrive (default 5;
                             env PROFILE_SERVER_BODY_TIMEOUT)
          --quiet            no line per request
          --unbind DEVICE_ID release a device's document from its token, so the next device
                             with that id claims it (for a player whose device lost its token)
          --help             show this text
        """;

    /// <summary>
    /// On true, command is complete and error is empty; on false, error says why and command is
    /// only a placeholder. The environment comes in as a lookup function, where null means the
    /// variable is not set.
    /// </summary>
    public static bool TryParse(string[] args, Func<string, string?> environment, out ServerCommand command, out string error)
    {
        // Assigned up front because an out parameter needs a value on each early return below.
        command = new ServerCommand(new ProfileServerOptions { DatabasePath = DefaultDatabase }, null, false);
        string? address = null, port = null, database = null, unbind = null, bindings = null, bodyTimeout = null;
        bool quiet = false, help = false;
        // A repeated option overwrites the earlier one: "--port 1 --port 2" gives 2.
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? inline = null;
            int equals = arg.IndexOf('=');
            // Splits at the first '=' only, so "--database=a=b.db" becomes "--database" with the
            // value "a=b.db".
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inline = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after --help, so an unknown option or bad value elsewhere
                    // still returns an error instead of the usage run.
                    help = true;
                    continue;
                case "--quiet":
                    quiet = true;
                    continue;
                case "--address" or "--port" or "--database" or "--unbind" or "--bindings-per-minute" or "--body-timeout":
                    // An inline value wins even when empty: "--port=" is an error and does not
                    // take the next argument. Otherwise ++i consumes the next argument, whatever
                    // it looks like, so "--port --quiet" reads "--quiet" as the port and fails the
                    // number check below.
                    var value = inline ?? (i + 1 < args.Length ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = $"{arg} needs a value";
                        return false;
                    }
                    switch (arg)
                    {
                        case "--address": address = value; break;
                        case "--port": port = value; break;
                        case "--database": database = value; break;
                        case "--bindings-per-minute": bindings = value; break;
                        case "--body-timeout": bodyTimeout = value; break;
                        default: unbind = value; break;
                    }
                    continue;
                default:
                    // Quotes args[i] rather than arg, which may have lost its "=value" part by
                    // now.
                    error = $"unknown option \"{args[i]}\"";
                    return false;
            }
        }

        // The environment is asked only for what the command line left out. A blank variable
        // counts as unset, while a blank value on the command line was already refused above.
        address ??= NonEmpty(environment(AddressVariable));
        port ??= NonEmpty(environment(PortVariable));
        database ??= NonEmpty(environment(DatabaseVariable));
        bindings ??= NonEmpty(environment(BindingsVariable));
        bodyTimeout ??= NonEmpty(environment(BodyTimeoutVariable));

        // Signals are handled here because this path serves the standalone program; without it the
        // host would install QuietLifetime and Ctrl+C would not stop it through the host.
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
            // NumberStyles.None allows no sign, space or separator, so "-1" fails to parse and
            // only the upper bound needs a test. A number too large for an int fails to parse as
            // well.
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 65535)
            {
                error = $"port \"{port}\" is not a number from 0 to 65535";
                return false;
            }
            options = options with { Port = number };
        }
        if (bindings is not null)
        {
            // Parsed like the port. 0 passes, and the host then creates no limiter.
            if (!int.TryParse(bindings, NumberStyles.None, CultureInfo.InvariantCulture, out var perMinute) || perMinute > MaxBindingsPerMinute)
            {
                error = $"bindings per minute \"{bindings}\" is not a whole number from 0 (no limit) to {MaxBindingsPerMinute}";
                return false;
            }
            options = options with { BindingsPerMinute = perMinute };
        }
        if (bodyTimeout is not null)
        {
            // The invariant culture makes "1.5" mean 1500 ms on any machine; "1,5", "-1" and "1e3"
            // do not parse. The lower bound also keeps the value positive, as
            // ProfileServerHost.StartAsync demands.
            if (!double.TryParse(bodyTimeout, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                || seconds is < MinBodySeconds or > MaxBodySeconds)
            {
                // Formatted with the invariant culture so the limit reads 0.1, in the notation the
                // parser accepts.
                error = string.Create(CultureInfo.InvariantCulture, $"body timeout \"{bodyTimeout}\" is not a number of seconds from {MinBodySeconds} to {MaxBodySeconds}");
                return false;
            }
            options = options with { BodyTimeout = TimeSpan.FromSeconds(seconds) };
        }
        // Reached after the other settings are checked, so an unusable port, even one from the
        // environment, also stops an --unbind run.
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
        // Brackets are stripped so the URL form "[::1]" works too. On false the address may be
        // null, so callers read it only on true.
        return IPAddress.TryParse(text.Trim('[', ']'), out address!);
    }

    /// <summary>
    /// Null for blank text lets the ??= chain fall through to the defaults; other values are
    /// trimmed, so " 8780 " from a variable still parses as a port.
    /// </summary>
    static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
