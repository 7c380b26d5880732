/*
 * Gives each test a server of its own inside the test process, with a temporary folder for the
 * database and an in-memory log. StartAsync creates the folder, starts the host and only then
 * builds the object, so an instance always has a started host. GetAsync and PutAsync both go
 * through SendAsync, which adds token and body only when they are given. DisposeAsync takes
 * everything down again, the folder last.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;

namespace ProfileServer.Tests;

/// <summary>A profile server on loopback with a database of its own, and a client to talk to it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>
    /// Already in the compact form that the server stores, so tests compare answers with it
    /// directly. They also vary it with Replace on "300" and "Ann", so each of these must keep
    /// occurring exactly once.
    /// </summary>
    public const string Ann = """{"name":"Ann","wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""";

    RunningServer(ProfileServerHost host, string folder, ConcurrentQueue<string> log)
    {
        Host = host;
        Folder = folder;
        Log = log;
    }

    public ProfileServerHost Host { get; }
    public string Folder { get; }
    /// <summary>
    /// Concurrent because the server adds lines while it handles requests and the tests read them
    /// from another thread.
    /// </summary>
    public ConcurrentQueue<string> Log { get; }
    public HttpClient Client { get; } = new();

    /// <summary>Starts a server; <paramref name="configure"/> changes the options from the tests' defaults.</summary>
    public static async Task<RunningServer> StartAsync(Func<ProfileServerOptions, ProfileServerOptions>? configure = null)
    {
        // A new GUID for each server keeps tests that run at the same time out of each other's
        // database.
        var folder = Path.Combine(Path.GetTempPath(), "profile-server-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new ConcurrentQueue<string>();
        var options = new ProfileServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(folder, "profiles.db"),
            Log = log.Enqueue,
        };
        // Port 0 makes the system choose a free port; the real one is known only from
        // Host.BaseAddress after the start.
        var host = await ProfileServerHost.StartAsync(configure is null ? options : configure(options));
        return new RunningServer(host, folder, log);
    }

    /// <summary>The number of ids the database holds, read past the server.</summary>
    public long StoredIds()
    {
        using var connection = new SqliteConnection($"Data Source={Host.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM profiles";
        // SQLite returns count(*) as a 64-bit integer, and unboxing it as int would throw.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The base address already ends in a slash. The query is appended unescaped, so id "abc" with
    /// "auth=t" gives /abc.json?auth=t, and tests can send odd queries as they stand.
    /// </summary>
    public string Url(string id, string? query = null) => $"{Host.BaseAddress}{id}.json{(query is null ? "" : "?" + query)}";

    public Task<HttpResponseMessage> GetAsync(string id, string? token, string? query = null)
        => SendAsync(HttpMethod.Get, id, token, null, query);

    public Task<HttpResponseMessage> PutAsync(string id, string? token, string body, string? query = null)
        => SendAsync(HttpMethod.Put, id, token, body, query);

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string id, string? token, string? body, string? query = null)
    {
        using var request = new HttpRequestMessage(method, Url(id, query));
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // A null body sends no content at all, while an empty string still sends an empty JSON
        // body; the test for "" depends on that difference.
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return await Client.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the host has to let go of the database file before its folder can be
        // deleted.
        Client.Dispose();
        await Host.DisposeAsync();
        // A file still held open leaves the folder behind in the temporary directory and does not
        // fail a test that has passed.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
