using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace ProfileServer;

/// <summary>
/// The server's whole protocol: GET and PUT of "/{id}.json". GET answers the document, or JSON null when
/// the device has none yet; PUT replaces it with the body and answers the stored document. Every request
/// carries the device's token; refusals answer {"error": "..."} with the status that says why:
/// 400 a body that is not a profile, 401 no usable token, 403 another device's document, 404 a path that
/// is not a document, 405 another method, 413 a body over the size limit, 500 a database failure.
/// </summary>
internal sealed partial class DocumentEndpoint(ProfileStore store, ProfileServerOptions options, Action<string> log)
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
        catch (Exception e)
        {
            log($"error: {request.Method} {request.Path}: {e.GetType().Name}: {e.Message}");
            if (!context.Response.HasStarted) await RefuseAsync(context, StatusCodes.Status500InternalServerError, "the server could not complete the request");
        }
        finally
        {
            // The path only: the query string may carry a device's token.
            if (options.LogRequests)
                log($"{request.Method} {request.Path} {context.Response.StatusCode} {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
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

        string? newDocument = null;
        if (isPut)
        {
            var body = await ReadBodyAsync(context);
            if (body is null)
            {
                await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, $"a profile is at most {options.MaxDocumentBytes} bytes");
                return;
            }
            if (!ProfileDocument.TryNormalize(body, out newDocument, out var problem))
            {
                await RefuseAsync(context, StatusCodes.Status400BadRequest, problem);
                return;
            }
        }

        var id = match.Groups["id"].Value;
        if (store.Access(id, AccessToken.Hash(token), newDocument, out var document) == AccessOutcome.Refused)
        {
            await RefuseAsync(context, StatusCodes.Status403Forbidden, "Permission denied: this document belongs to another device");
            return;
        }
        await AnswerAsync(context, StatusCodes.Status200OK, document ?? "null");
    }

    /// <summary>The body, or null when it is longer than the limit (read no further than that).</summary>
    async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        int limit = options.MaxDocumentBytes;
        if (context.Request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[Math.Min(limit + 1, 8192)];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > limit) return null;
        }
        return buffer.ToArray();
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

    [GeneratedRegex(@"^/(?<id>[A-Za-z0-9_-]{1,128})\.json$")]
    private static partial Regex DocumentPath();
}
