using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace ProfileServer;

/// <summary>
/// The server's whole protocol: GET and PUT of "/{id}.json". GET answers the document, or JSON null when
/// the device has none yet, and changes nothing; PUT replaces it with the body and answers the stored
/// document, claiming the id for its token when no device holds it. Every request carries the device's
/// token; refusals answer {"error": "..."} with the status that says why: 400 a body that is not a
/// profile, 401 no usable token, 403 another device's document, 404 a path that is not a document, 405
/// another method, 408 a body that did not arrive in time, 413 a body over the size limit, 429 too many
/// new ids claimed from one address, 500 a database failure.
/// </summary>
internal sealed partial class DocumentEndpoint(ProfileStore store, ProfileServerOptions options, BindingLimiter? limiter, Action<string> log)
{
    const string JsonType = "application/json; charset=utf-8";

    static readonly JsonSerializerOptions ErrorJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public async Task HandleAsync(HttpContext context)
    {
        long started = Stopwatch.GetTimestamp();
        var request = context.Request;
        try
        {
            await ServeAsync(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (BadHttpRequestException e)
        {
            // The request broke HTTP itself (its framing, its headers): answer as the server would, and end the connection.
            if (!context.Response.HasStarted) await RefuseAndCloseAsync(context, e.StatusCode, "the request is not well-formed HTTP");
        }
        catch (Exception e)
        {
            log($"error: {request.Method} {Printable(request.Path.Value)}: {e.GetType().Name}: {Printable(e.Message)}");
            if (!context.Response.HasStarted) await RefuseAsync(context, StatusCodes.Status500InternalServerError, "the server could not complete the request");
        }
        finally
        {
            // The path only: the query string may carry a device's token.
            if (options.LogRequests)
                log($"{request.Method} {Printable(request.Path.Value)} {context.Response.StatusCode} {Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms");
        }
    }

    async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        var match = DocumentPath().Match(request.Path.Value ?? "");
        if (!match.Success)
        {
            await RefuseAsync(context, StatusCodes.Status404NotFound, "not a document: documents are at /<device id>.json, the id made of 1 to 128 letters, digits, '-' and '_'");
            return;
        }
        bool isGet = HttpMethods.IsGet(request.Method), isPut = HttpMethods.IsPut(request.Method);
        if (!isGet && !isPut)
        {
            context.Response.Headers.Allow = "GET, PUT";
            await RefuseAsync(context, StatusCodes.Status405MethodNotAllowed, $"{request.Method} is not served: read a document with GET, write it whole with PUT");
            return;
        }
        var token = AccessToken.FromRequest(request, out var tokenProblem);
        if (token is null)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await RefuseAsync(context, StatusCodes.Status401Unauthorized, tokenProblem);
            return;
        }

        var id = match.Groups["id"].Value;
        var tokenHash = AccessToken.Hash(token);
        if (isGet)
        {
            if (store.Read(id, tokenHash, out var stored) == AccessOutcome.Refused)
                await RefuseAsync(context, StatusCodes.Status403Forbidden, PermissionDenied);
            else
                await AnswerAsync(context, StatusCodes.Status200OK, stored ?? "null");
            return;
        }

        var body = await ReadBodyAsync(context);
        switch (body.Problem)
        {
            case BodyProblem.TooLarge:
                await RefuseAndCloseAsync(context, StatusCodes.Status413PayloadTooLarge, $"a profile is at most {options.MaxDocumentBytes} bytes");
                return;
            case BodyProblem.TooSlow:
                await RefuseAndCloseAsync(context, StatusCodes.Status408RequestTimeout, $"the body did not arrive within {options.BodyTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
                return;
            case BodyProblem.Malformed:
                await RefuseAndCloseAsync(context, StatusCodes.Status400BadRequest, "the body's HTTP framing is broken");
                return;
        }
        if (!ProfileDocument.TryNormalize(body.Bytes, out var document, out var problem))
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, problem);
            return;
        }

        var client = context.Connection.RemoteIpAddress;
        BindingAdmission? admission = limiter is null ? null : (out TimeSpan retryAfter) => limiter.TryTake(client, out retryAfter);
        var written = await store.WriteAsync(id, tokenHash, document, admission);
        switch (written.Outcome)
        {
            case AccessOutcome.Refused:
                await RefuseAsync(context, StatusCodes.Status403Forbidden, PermissionDenied);
                break;
            case AccessOutcome.TooManyBindings:
                int seconds = Math.Max(1, (int)Math.Ceiling(written.RetryAfter.TotalSeconds));
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await RefuseAsync(context, StatusCodes.Status429TooManyRequests,
                    $"too many new devices from this address: at most {options.BindingsPerMinute} a minute; try again in {seconds} s");
                break;
            default:
                await AnswerAsync(context, StatusCodes.Status200OK, document);
                break;
        }
    }

    const string PermissionDenied = "Permission denied: this document belongs to another device";

    enum BodyProblem { None, TooLarge, TooSlow, Malformed }

    readonly record struct Body(byte[] Bytes, BodyProblem Problem);

    /// <summary>
    /// The body, read no further than the size limit, and only for as long as the body time allows
    /// (Kestrel refuses a chunked body past the same limit while it is being read).
    /// </summary>
    async Task<Body> ReadBodyAsync(HttpContext context)
    {
        int limit = options.MaxDocumentBytes;
        if (context.Request.ContentLength > limit) return new Body([], BodyProblem.TooLarge);
        var buffer = new byte[limit + 1];
        int length = 0;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        deadline.CancelAfter(options.BodyTimeout);
        try
        {
            while (length < buffer.Length)
            {
                int read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), deadline.Token);
                if (read == 0) return new Body(buffer[..length], BodyProblem.None);
                length += read;
            }
            return new Body([], BodyProblem.TooLarge);
        }
        catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
        {
            return new Body([], BodyProblem.TooSlow);
        }
        catch (BadHttpRequestException e)
        {
            return new Body([], e.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => BodyProblem.TooLarge,
                StatusCodes.Status408RequestTimeout => BodyProblem.TooSlow,
                _ => BodyProblem.Malformed,
            });
        }
    }

    /// <summary>Refuses a request whose body was not read to its end: the connection cannot carry another request.</summary>
    static Task RefuseAndCloseAsync(HttpContext context, int status, string error)
    {
        context.Response.Headers.Connection = "close";
        return RefuseAsync(context, status, error);
    }

    static Task RefuseAsync(HttpContext context, int status, string error)
        => AnswerAsync(context, status, JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = error }, ErrorJson));

    static async Task AnswerAsync(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = JsonType;
        var bytes = Encoding.UTF8.GetBytes(json);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>Text for the log on one line: control characters (a decoded "%0a" in a path) shown as escapes.</summary>
    static string Printable(string? text)
    {
        text ??= "";
        if (!text.Any(char.IsControl)) return text;
        var escaped = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (!char.IsControl(c)) escaped.Append(c);
            else if (c == '\n') escaped.Append("\\n");
            else if (c == '\r') escaped.Append("\\r");
            else if (c == '\t') escaped.Append("\\t");
            else escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return escaped.ToString();
    }

    [GeneratedRegex(@"^/(?<id>[A-Za-z0-9_-]{1,128})\.json$")]
    private static partial Regex DocumentPath();
}
