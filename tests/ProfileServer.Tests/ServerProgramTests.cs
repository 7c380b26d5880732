/*
 * Runs the server as a separate process and checks what only a whole program can show: its exit
 * codes, its output and the data it leaves on disk. Each test starts one or more processes through
 * ServerProcess, talks to them over HTTP with Send, and then looks at the output, the files or the
 * store. The processes of one test share a database path, so a later one sees what an earlier one
 * wrote. xUnit builds a new instance for each test case, which gives each its own folder, token
 * and client.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace ProfileServer.Tests;

/// <summary>The server as its own program: durability across a kill, and its settings.</summary>
public sealed class ServerProgramTests : IDisposable
{
    const string Device = "00112233445566778899aabbccddeeff";
    readonly string folder = Path.Combine(Path.GetTempPath(), "profile-server-process-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// One token serves the whole test, so a restarted server is asked with the same token that
    /// made the earlier puts.
    /// </summary>
    readonly string token = AccessToken.Create();
    readonly HttpClient client = new();

    public ServerProgramTests() => Directory.CreateDirectory(folder);

    string Database => Path.Combine(folder, "profiles.db");

    /// <summary>
    /// The server is passed on each call because port 0 lets every process listen on a port of its
    /// own. SendAsync buffers the body by default, so the response can still be read after the
    /// request is disposed.
    /// </summary>
    async Task<HttpResponseMessage> Send(HttpMethod method, Uri server, string? body = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(server, $"{Device}.json"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return await client.SendAsync(request);
    }

    [Fact]
    public async Task An_acknowledged_put_survives_the_server_being_killed()
    {
        string last = "";
        using (var first = await ServerProcess.StartAsync(["--port", "0", "--database", Database, "--quiet"]))
        {
            for (int wallet = 1; wallet <= 20; wallet++)
            {
                // The number changes on each round, so the body kept in last ends with 20 and an
                // older surviving write would not equal it.
                last = RunningServer.Ann.Replace("300", wallet.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var put = await Send(HttpMethod.Put, first.BaseAddress, last);
                Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            }
            // Killed right after the last acknowledgement: nothing of the server's own shutdown runs.
            await first.KillAsync();
            // SQLite normally removes this log when the last connection closes cleanly, so its
            // presence shows that the kill came first. It has to be checked before the second
            // server opens the database.
            Assert.True(File.Exists(Database + "-wal"), "the writes should still be in the write-ahead log");
        }

        using var second = await ServerProcess.StartAsync(["--port", "0", "--database", Database, "--quiet"]);
        var get = await Send(HttpMethod.Get, second.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(last, await get.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_program_takes_its_settings_from_the_environment_and_the_command_line_wins()
    {
        var environment = new Dictionary<string, string>
        {
            ["PROFILE_SERVER_DATABASE"] = Path.Combine(folder, "from-env.db"),
            ["PROFILE_SERVER_PORT"] = "0",
            ["PROFILE_SERVER_ADDRESS"] = "127.0.0.1",
        };
        // The database is named in both places and the port only in the environment, so one run
        // shows both the precedence and the fallback. Without --quiet, the request line awaited
        // below is printed.
        using (var server = await ServerProcess.StartAsync(["--database", Database], environment: environment))
        {
            Assert.Equal(IPAddress.Loopback.ToString(), server.BaseAddress.Host);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, server.BaseAddress, RunningServer.Ann)).StatusCode);
            // The log line travels through the process output, apart from the HTTP response, so it
            // is awaited rather than read at once.
            Assert.True(await server.WaitForOutputAsync($"PUT /{Device}.json 200", TimeSpan.FromSeconds(10)), server.Output);
        }
        Assert.True(File.Exists(Database));
        Assert.False(File.Exists(Path.Combine(folder, "from-env.db")));
    }

    [Theory]
    [InlineData(new[] { "--port", "70000" }, 64, "port \"70000\" is not a number from 0 to 65535")]
    [InlineData(new[] { "--address", "example.org" }, 64, "is not an IPv4 or IPv6 address")]
    [InlineData(new[] { "--frobnicate" }, 64, "unknown option")]
    [InlineData(new[] { "--database" }, 64, "--database needs a value")]
    [InlineData(new[] { "--help" }, 0, "usage: ProfileServer")]
    public async Task The_program_explains_settings_it_cannot_use(string[] arguments, int exitCode, string message)
    {
        // These arguments make the program exit instead of listening, so waiting for an address
        // would be pointless.
        using var server = await ServerProcess.StartAsync(arguments, waitForListening: false);
        Assert.Equal(exitCode, await server.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains(message, server.Output);
    }

    [Fact]
    public async Task Unbind_releases_a_device_so_its_next_token_claims_the_document()
    {
        using (var server = await ServerProcess.StartAsync(["--port", "0", "--database", Database]))
        {
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, server.BaseAddress, RunningServer.Ann)).StatusCode);
        }

        using (var unbind = await ServerProcess.StartAsync(["--unbind", Device, "--database", Database], waitForListening: false))
        {
            Assert.Equal(0, await unbind.WaitForExitAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains($"device {Device} released", unbind.Output);
        }
        using (var unknown = await ServerProcess.StartAsync(["--unbind", "ffff", "--database", Database], waitForListening: false))
            Assert.Equal(1, await unknown.WaitForExitAsync(TimeSpan.FromSeconds(30)));

        // The store is opened directly with a token other than the one used for the put. Granted
        // together with the unchanged document shows that the release dropped the binding but kept
        // the data.
        var store = ProfileStore.Open(Database);
        Assert.Equal(AccessOutcome.Granted, store.Read(Device, AccessToken.Hash("a-new-token-of-this-device"), out var document));
        store.Close();
        Assert.Equal(RunningServer.Ann, document);
    }

    public void Dispose()
    {
        client.Dispose();
        // A folder that cannot be deleted does not fail the test; its random name keeps it out of
        // the way of later runs.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
