using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Platform.Http;

/// <summary>
/// The engine's HTTP client. Requests run on background threads and never hold up a frame; their
/// outcomes wait in a queue and are delivered on the main thread, in the order they arrived, at the
/// start of the next frame (with the network messages, before any update). An engine reset cancels the
/// requests still running and drops their outcomes. Redirects are not followed and answers above
/// <see cref="MaxResponseBytes"/> are refused, so a server can neither move a request elsewhere nor
/// flood the game.
/// </summary>
public static class HttpRequests
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    public const int MaxResponseBytes = 1024 * 1024;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

    static readonly ConcurrentQueue<Finished> finished = new();
    static readonly object gate = new();
    static CancellationTokenSource resetSource = new();
    static int generation;
    static int inFlight;
    static bool installed;

    static HttpRequests() => Engine.Reseted += OnEngineReset;

    /// <summary>How long a request may take, from sending to the end of the answer; an engine reset restores the default.</summary>
    public static TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Requests sent whose outcome has not been delivered yet.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);

    internal static HttpRequest Send(HttpRequest request, Action<HttpRequest>? completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.IsSent) throw new InvalidOperationException($"{request} has already been sent");
        request.IsSent = true;
        Install();

        int sentIn;
        CancellationToken resetToken;
        lock (gate)
        {
            sentIn = generation;
            resetToken = resetSource.Token;
        }
        Interlocked.Increment(ref inFlight);
        var timeout = Timeout;
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await RunAsync(request, timeout, resetToken); }
            catch (Exception e) { outcome = new Outcome(HttpResult.ConnectionError, 0, "", $"{e.GetType().Name}: {e.Message}"); }
            finished.Enqueue(new Finished(request, completed, outcome, sentIn));
        });
        return request;
    }

    static async Task<Outcome> RunAsync(HttpRequest request, TimeSpan timeout, CancellationToken resetToken)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Outcome(HttpResult.ConnectionError, 0, "", "not an http or https address");

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(resetToken);
        limit.CancelAfter(timeout);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
            foreach (var (name, value) in request.Headers)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    return new Outcome(HttpResult.ConnectionError, 0, "", $"header \"{name}\" cannot be sent with a request");
            if (request.Body is not null)
                message.Content = new StringContent(request.Body, Encoding.UTF8, new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" });
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));

            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token);
            var text = await response.Content.ReadAsStringAsync(limit.Token);
            int code = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new Outcome(HttpResult.Success, code, text, "")
                : new Outcome(HttpResult.ProtocolError, code, text, $"HTTP {code} {response.ReasonPhrase}".TrimEnd());
        }
        catch (OperationCanceledException) when (resetToken.IsCancellationRequested)
        {
            return new Outcome(HttpResult.ConnectionError, 0, "", "cancelled by an engine reset");
        }
        catch (OperationCanceledException)
        {
            return new Outcome(HttpResult.ConnectionError, 0, "", $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            // Messages name the host and port ("Connection refused (127.0.0.1:8780)"), never the query.
            return new Outcome(HttpResult.ConnectionError, 0, "", e.InnerException is { } inner ? $"{e.Message} {inner.Message}" : e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or WebException)
        {
            return new Outcome(HttpResult.ConnectionError, 0, "", e.Message);
        }
    }

    /// <summary>Delivers the outcomes that have arrived, oldest first; runs at the start of every frame.</summary>
    static void Deliver()
    {
        int current;
        lock (gate) current = generation;
        // Only what is queued now: a callback that sends again gets its answer in a later frame.
        int count = finished.Count;
        for (int i = 0; i < count && finished.TryDequeue(out var done); i++)
        {
            if (done.Generation != current) continue;
            Interlocked.Decrement(ref inFlight);
            var (result, code, text, error) = done.Outcome;
            done.Request.Complete(result, code, text, error);
            if (done.Completed is null) continue;
            try { done.Completed(done.Request); }
            catch (Exception e) { Log.Error($"HTTP: the completion of {done.Request} failed: {e}"); }
        }
    }

    static void Install()
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
        }
        Engine.AddSystem(FrameOrder.HttpCompletions, Deliver);
    }

    static void OnEngineReset()
    {
        CancellationTokenSource old;
        lock (gate)
        {
            generation++;
            old = resetSource;
            resetSource = new CancellationTokenSource();
            installed = false;
        }
        // Not disposed: requests still starting may be linking to its token.
        old.Cancel();
        finished.Clear();
        Volatile.Write(ref inFlight, 0);
        Timeout = DefaultTimeout;
    }

    readonly record struct Outcome(HttpResult Result, int Code, string Text, string Error);

    readonly record struct Finished(HttpRequest Request, Action<HttpRequest>? Completed, Outcome Outcome, int Generation);
}
