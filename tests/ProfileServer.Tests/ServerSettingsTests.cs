/*
 * Checks how ServerSettings.TryParse turns arguments and environment variables into options, or
 * into an error message. No server is started: the environment is a lookup function handed to the
 * parser, so the tests supply variables without touching the real ones. Cases that should succeed
 * go through Parse, while the error cases call TryParse directly and look for a part of the
 * message.
 */
using System.Net;

namespace ProfileServer.Tests;

public class ServerSettingsTests
{
    /// <summary>
    /// A missing dictionary or a missing key both make the lookup return null, which stands for an
    /// unset variable. The parser's error is passed as the assertion message, so an unexpected
    /// refusal explains itself.
    /// </summary>
    static ServerCommand Parse(string[] args, Dictionary<string, string>? environment = null)
    {
        Assert.True(ServerSettings.TryParse(args, name => environment?.GetValueOrDefault(name), out var command, out var error), error);
        return command;
    }

    [Fact]
    public void The_defaults_listen_on_loopback_with_a_database_in_the_working_folder()
    {
        var options = Parse([]).Options;

        Assert.Equal(IPAddress.Loopback, options.Address);
        Assert.Equal(ProfileServerOptions.DefaultPort, options.Port);
        Assert.Equal("profiles.db", options.DatabasePath);
        Assert.True(options.LogRequests);
        Assert.True(options.HandleConsoleSignals);
    }

    /// <summary>
    /// The rows cover both spellings, "--port 9000" style and "--port=9000" style, and addresses
    /// that are normalised: "[::1]" loses its brackets and "localhost" becomes 127.0.0.1. Every row
    /// checks all three values, so setting one option must leave the others at their defaults. The
    /// 8780 is written out, so changing the default port means changing these rows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--address", "0.0.0.0" }, "0.0.0.0", 8780, "profiles.db")]
    [InlineData(new[] { "--address=::1", "--port=9000" }, "::1", 9000, "profiles.db")]
    [InlineData(new[] { "--address", "[::1]" }, "::1", 8780, "profiles.db")]
    [InlineData(new[] { "--address", "localhost", "--database", "/srv/p.db" }, "127.0.0.1", 8780, "/srv/p.db")]
    [InlineData(new[] { "--port", "0" }, "127.0.0.1", 0, "profiles.db")]
    public void Command_line_values(string[] args, string address, int port, string database)
    {
        var options = Parse(args).Options;

        Assert.Equal(IPAddress.Parse(address), options.Address);
        Assert.Equal(port, options.Port);
        Assert.Equal(database, options.DatabasePath);
    }

    [Fact]
    public void The_environment_fills_in_what_the_command_line_leaves_out()
    {
        var environment = new Dictionary<string, string>
        {
            [ServerSettings.AddressVariable] = "10.0.0.5",
            [ServerSettings.PortVariable] = "9100",
            [ServerSettings.DatabaseVariable] = "/data/env.db",
        };
        // Only the port is given twice: 9200 from the command line must beat 9100, while address
        // and database come from the variables.
        var options = Parse(["--port", "9200"], environment).Options;

        Assert.Equal(IPAddress.Parse("10.0.0.5"), options.Address);
        Assert.Equal(9200, options.Port);
        Assert.Equal("/data/env.db", options.DatabasePath);
    }

    [Fact]
    public void The_limits_on_clients_come_from_the_command_line_or_the_environment()
    {
        var defaults = Parse([]).Options;
        var given = Parse(["--bindings-per-minute", "5", "--body-timeout=2.5"]).Options;
        // Zero is accepted for bindings, where the parser's own error text calls it "no limit";
        // for the body timeout, zero is refused.
        var fromEnvironment = Parse([], new Dictionary<string, string>
        {
            [ServerSettings.BindingsVariable] = "0",
            [ServerSettings.BodyTimeoutVariable] = "12",
        }).Options;

        Assert.Equal((ProfileServerOptions.DefaultBindingsPerMinute, ProfileServerOptions.DefaultBodyTimeout), (defaults.BindingsPerMinute, defaults.BodyTimeout));
        Assert.Equal((5, TimeSpan.FromSeconds(2.5)), (given.BindingsPerMinute, given.BodyTimeout));
        Assert.Equal((0, TimeSpan.FromSeconds(12)), (fromEnvironment.BindingsPerMinute, fromEnvironment.BodyTimeout));
    }

    [Fact]
    public void An_empty_variable_counts_as_unset()
    {
        // The value is a single space rather than an empty string, so blank text must also fall
        // back to the default port instead of failing as a number.
        var options = Parse([], new Dictionary<string, string> { [ServerSettings.PortVariable] = " " }).Options;
        Assert.Equal(ProfileServerOptions.DefaultPort, options.Port);
    }

    /// <summary>
    /// Numbers must parse as a whole, so "80x" and "5s" are refused rather than cut to 80 and 5. A
    /// timeout of 0 fails because the range starts at 0.1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "-1" }, "is not a number from 0 to 65535")]
    [InlineData(new[] { "--port", "80x" }, "is not a number from 0 to 65535")]
    [InlineData(new[] { "--address", "999.1.1.1" }, "is not an IPv4 or IPv6 address")]
    [InlineData(new[] { "--unbind", "../etc" }, "is not a device id")]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "serve" }, "unknown option \"serve\"")]
    [InlineData(new[] { "--bindings-per-minute", "-1" }, "is not a whole number from 0 (no limit)")]
    [InlineData(new[] { "--bindings-per-minute", "many" }, "is not a whole number from 0")]
    [InlineData(new[] { "--body-timeout", "0" }, "is not a number of seconds from 0.1 to 3600")]
    [InlineData(new[] { "--body-timeout", "5s" }, "is not a number of seconds from 0.1 to 3600")]
    public void Values_that_cannot_be_used_are_errors(string[] args, string message)
    {
        // The lookup returns null for every name, so the error can only come from the arguments.
        Assert.False(ServerSettings.TryParse(args, _ => null, out _, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_bad_port_in_the_environment_is_an_error_too()
    {
        // Only the port variable gets a value, and the message must quote it, so a bad variable is
        // not quietly replaced by the default.
        Assert.False(ServerSettings.TryParse([], name => name == ServerSettings.PortVariable ? "many" : null, out _, out var error));
        Assert.Contains("port \"many\"", error);
    }
}
