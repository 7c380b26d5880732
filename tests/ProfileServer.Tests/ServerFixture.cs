using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;

namespace ProfileServer.Tests;

/// <summary>A profile server on loopback with a database of its own, and a client to talk to it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string Ann = """{"name":"Ann","wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""";

    RunningServer(ProfileServerHost host, string folder, ConcurrentQueue<string> log)
    {
        Host = host;
        Folder = folder;
        Log = log;
    }

    public ProfileServerHost Host { get; }
    public string Folder { get; }
    public ConcurrentQueue<string> Log { get; }
    public HttpClient Client { get; } = new();

    public static async Task<RunningServer> StartAsync(int maxDocumentBytes = ProfileServerOptions.DefaultMaxDocumentBytes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "profile-server-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new ConcurrentQueue<string>();
        var host = await ProfileServerHost.StartAsync(new ProfileServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(folder, "profiles.db"),
            MaxDocumentBytes = maxDocumentBytes,
            Log = log.Enqueue,
        });
        return new RunningServer(host, folder, log);
    }

    public string Url(string id, string? query = null) => $"{Host.BaseAddress}{id}.json{(query is null ? "" : "?" + query)}";

    public Task<HttpResponseMessage> GetAsync(string id, string? token, string? query = null)
        => SendAsync(HttpMethod.Get, id, token, null, query);

    public Task<HttpResponseMessage> PutAsync(string id, string? token, string body, string? query = null)
        => SendAsync(HttpMethod.Put, id, token, body, query);

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string id, string? token, string? body, string? query = null)
    {
        using var request = new HttpRequestMessage(method, Url(id, query));
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return await Client.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
