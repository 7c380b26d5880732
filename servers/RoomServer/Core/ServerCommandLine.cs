/*
 * Turns text from two sources into one checked ServerSettings. A single table maps each option
 * name to a function that returns a changed copy of the settings, and Parse runs it first over the
 * environment and then over the arguments, so the later copy wins. Problems are gathered rather
 * than thrown, which lets one run report them together. Ranges are checked once, on the final
 * result, by ServerSettings.Problems.
 */
using System.Globalization;

namespace RoomServer.Core;

/// <summary>
/// Reads the server's settings: defaults, then environment variables (ZC_ROOMSERVER_PORT ...), then
/// command-line options (--port 9050 ...), each later source overriding the earlier.
/// </summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Usage spells this prefix out in its text, so change both together.
    /// </summary>
    public const string EnvironmentPrefix = "ZC_ROOMSERVER_";

    /// <summary>
    /// The defaults here are typed by hand; the values in force are the initializers in
    /// ServerSettings. A new option needs a line here, an entry in Options and a property there.
    /// </summary>
    public const string Usage = """
        usage: RoomServer [options]
          --address A                   IPv4 address to listen on (default 0.0.0.0, every interface; 127.0.0.1 for this machine only)
          --port P                      UDP port (default 9050; 0 takes a free port, printed at start)
          --max-clients N               connected clients at once (default 256)
          --max-clients-per-address N   of those, from one IP address (default 16)
          --max-rooms N                 rooms at once (default 200)
          --max-players N               largest room a client may create (default 16)
          --max-message-bytes N         largest packet a client may send (default 8192)
          --messages-per-second N       packets a client may send per second on average (default 120)
          --message-burst N             packets a client may send at once (default 240)
          --room-creation-cost N        packets' worth that creating a room takes from that rate (default 20)
          --room-lists-per-second N     room lists a client in the lobby is sent per second at most (default 2)
          --max-strikes N               dropped packets before a client is disconnected (default 10)
          --strike-decay-seconds S      one strike is forgiven every S seconds (default 10)
          --max-views N                 spawned objects per room (default 2000)
          --max-buffered N              spawns and buffered calls kept per room for late joiners (default 4096)
          --max-buffered-bytes N        bytes those may take per room (default 524288)
          --timeout-ms N                a silent client is dropped after N ms (default 5000)
          --help                        show this text
        Every option can also be given as an environment variable: ZC_ROOMSERVER_ and the option's name in
        capitals with '_' for '-' (ZC_ROOMSERVER_PORT=9050). Options on the command line win.
        Stop the server with Ctrl+C or SIGTERM: it tells the clients and exits with 0.
        """;

    /// <summary>
    /// Keys are the option names without the dashes, matched case-sensitively, so --Port is
    /// unknown. A function returns null when its text is not a number, and Parse reports that. The
    /// address entry never returns null: a bad address is found later by Problems.
    /// </summary>
    static readonly IReadOnlyDictionary<string, Func<ServerSettings, string, ServerSettings?>> Options =
        new Dictionary<string, Func<ServerSettings, string, ServerSettings?>>(StringComparer.Ordinal)
        {
            ["address"] = (s, v) => s with { Address = v.Trim() },
            ["port"] = (s, v) => Int(v) is { } n ? s with { Port = n } : null,
            ["max-clients"] = (s, v) => Int(v) is { } n ? s with { MaxClients = n } : null,
            ["max-clients-per-address"] = (s, v) => Int(v) is { } n ? s with { MaxClientsPerAddress = n } : null,
            ["max-rooms"] = (s, v) => Int(v) is { } n ? s with { MaxRooms = n } : null,
            ["max-players"] = (s, v) => Int(v) is { } n ? s with { MaxPlayersPerRoom = n } : null,
            ["max-message-bytes"] = (s, v) => Int(v) is { } n ? s with { MaxMessageBytes = n } : null,
            ["messages-per-second"] = (s, v) => Number(v) is { } n ? s with { MessagesPerSecond = n } : null,
            ["message-burst"] = (s, v) => Int(v) is { } n ? s with { MessageBurst = n } : null,
            ["room-creation-cost"] = (s, v) => Int(v) is { } n ? s with { RoomCreationCost = n } : null,
            ["room-lists-per-second"] = (s, v) => Number(v) is { } n ? s with { RoomListsPerSecond = n } : null,
            ["max-strikes"] = (s, v) => Int(v) is { } n ? s with { MaxStrikes = n } : null,
            ["strike-decay-seconds"] = (s, v) => Number(v) is { } n ? s with { StrikeDecaySeconds = n } : null,
            ["max-views"] = (s, v) => Int(v) is { } n ? s with { MaxViewsPerRoom = n } : null,
            ["max-buffered"] = (s, v) => Int(v) is { } n ? s with { MaxBufferedPerRoom = n } : null,
            ["max-buffered-bytes"] = (s, v) => Int(v) is { } n ? s with { MaxBufferedBytesPerRoom = n } : null,
            ["timeout-ms"] = (s, v) => Int(v) is { } n ? s with { DisconnectTimeoutMs = n } : null,
        };

    /// <summary>The settings, or the problems that keep them from being used; <paramref name="help"/> when --help was asked for.</summary>
    public static ServerSettings? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out IReadOnlyList<string> problems, out bool help)
    {
        var errors = new List<string>();
        var settings = new ServerSettings();
        help = false;
        foreach (var (name, apply) in Options)
        {
            // For example, max-clients is read from ZC_ROOMSERVER_MAX_CLIENTS.
            string variable = EnvironmentPrefix + name.Replace('-', '_').ToUpperInvariant();
            // A variable set to empty text counts as not set and leaves the default.
            if (environment(variable) is not { Length: > 0 } value) continue;
            // Text that is not a number stays an error even if the command line later gives a good
            // value, whereas a number out of range is forgiven once overridden.
            settings = apply(settings, value) ?? Fail(errors, settings, $"{variable}=\"{value}\" is not a number");
        }
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Parsing goes on, so problems may be filled as well; the caller has to look at
                // help before the result.
                help = true;
                continue;
            }
            // The name and value must be separate arguments: --port=9050 is looked up whole as
            // "port=9050" and refused.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || !Options.TryGetValue(arg[2..], out var apply))
            {
                errors.Add($"unknown option '{arg}'");
                continue;
            }
            if (i + 1 >= args.Count)
            {
                errors.Add($"{arg} needs a value");
                continue;
            }
            // Whatever follows is taken as the value, even with leading dashes, and the index
            // moves past it. So --port -1 parses as -1, and the range check then refuses it.
            string value = args[++i];
            settings = apply(settings, value) ?? Fail(errors, settings, $"{arg} needs a number, not '{value}'");
        }
        // Runs even after earlier errors, on the settings that did parse.
        errors.AddRange(settings.Problems());
        problems = errors;
        return errors.Count == 0 ? settings : null;
    }

    /// <summary>
    /// Returns the settings unchanged so that, after ??, parsing continues from the last good copy.
    /// </summary>
    static ServerSettings Fail(List<string> errors, ServerSettings settings, string problem)
    {
        errors.Add(problem);
        return settings;
    }

    /// <summary>
    /// Allows a sign but no separators, decimals or exponent. Numbers beyond the int range also
    /// give null, so 3000000000 is reported as not a number.
    /// </summary>
    static int? Int(string text) => int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>
    /// The invariant culture keeps '.' as the decimal point on every machine; 2.5 and 1e3 parse,
    /// 2,5 does not. NaN parses too, but fails the range check in Problems.
    /// </summary>
    static double? Number(string text) => double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double n) ? n : null;
}
