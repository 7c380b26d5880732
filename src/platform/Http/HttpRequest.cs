using Platform.Timing;

namespace Platform.Http;

/// <summary>
/// One HTTP request with a JSON body, sent in the background by <see cref="HttpRequests"/>. Its outcome
/// appears all at once, on the main thread between frames: until then <see cref="IsDone"/> is false and
/// the result fields are empty; then the completion callback runs. A routine can wait for it with
/// <c>yield return request;</c>. Failures never throw: they are a <see cref="Result"/> with an
/// <see cref="Error"/> text. <see cref="ToString"/> and <see cref="DisplayUrl"/> leave out the query and
/// any user information of the address, and header values are never shown, so either may carry a secret.
/// </summary>
public sealed class HttpRequest : IWaitable
{
    readonly List<KeyValuePair<string, string>> headers = new();

    HttpRequest(string method, string url, string? body)
    {
        Method = method;
        Url = url;
        Body = body;
    }

    /// <summary>A GET of <paramref name="url"/>; call <see cref="Send"/> to start it.</summary>
    public static HttpRequest Get(string url) => new("GET", url, null);

    /// <summary>A PUT of the JSON text <paramref name="json"/> to <paramref name="url"/>; call <see cref="Send"/> to start it.</summary>
    public static HttpRequest Put(string url, string json) => new("PUT", url, json ?? throw new ArgumentNullException(nameof(json)));

    public string Method { get; }

    /// <summary>The full address, query included; do not log it (use <see cref="DisplayUrl"/>).</summary>
    public string Url { get; }

    /// <summary>The JSON body sent with the request, or null.</summary>
    public string? Body { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    /// <summary>True once sent (it can be sent only once).</summary>
    public bool IsSent { get; internal set; }

    /// <summary>True once the outcome has been delivered on the main thread.</summary>
    public bool IsDone { get; private set; }

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>True when the server answered with a 2xx status.</summary>
    public bool Succeeded => Result == HttpResult.Success;

    /// <summary>The HTTP status, 0 when there was no answer.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The answer's body; empty when there was none.</summary>
    public string ResponseText { get; private set; } = "";

    /// <summary>What went wrong, in words; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The address without its query, fragment or user information: safe to log.</summary>
    public string DisplayUrl => Uri.TryCreate(Url, UriKind.Absolute, out var uri)
        ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
        : "(not an address)";

    /// <summary>Adds a request header (an Authorization header, for example); only before sending.</summary>
    public HttpRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent) throw new InvalidOperationException($"{this} has already been sent");
        headers.Add(new(name, value));
        return this;
    }

    /// <summary>Starts the request in the background; <paramref name="completed"/> runs on the main thread when it ends.</summary>
    public HttpRequest Send(Action<HttpRequest>? completed = null) => HttpRequests.Send(this, completed);

    public override string ToString() => $"{Method} {DisplayUrl}";

    internal void Complete(HttpResult result, int code, string text, string error)
    {
        Result = result;
        ResponseCode = code;
        ResponseText = text;
        Error = error;
        IsDone = true;
    }
}
