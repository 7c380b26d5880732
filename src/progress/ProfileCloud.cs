using System.Collections;
using System.Text.Json;
using Game.Boot;
using Platform.Http;
using Platform.Serialization;
using Platform.Timing;

namespace Game.Progress;

/// <summary>
/// This device's document in the profile database: base address + device id + ".json", read with GET
/// and written whole with PUT. Each request carries the device's own access token
/// ("Authorization: Bearer ..."), a random secret kept in a file of its own (<see cref="ProfileToken"/>);
/// the server binds it to the device id at the first write and from then on serves that document to its
/// holder only. A request refused for its token is sent again with an older token of this device, if
/// one was found. With no base address set, the requests go to the embedded server. Every outcome is
/// delivered on the main thread, in a later frame.
/// </summary>
internal static class ProfileCloud
{
    /// <summary>Reads the document: <paramref name="found"/> with it, <paramref name="missing"/> when the device has none, else <paramref name="failed"/> with the reason.</summary>
    public static void Read(Action<FirePlayerData> found, Action missing, Action<string> failed)
        => Send(HttpRequest.Get, request =>
        {
            if (!request.Succeeded)
            {
                failed(Describe(request));
                return;
            }
            var text = request.ResponseText.Trim();
            if (text == "null")
            {
                missing();
                return;
            }
            if (text.StartsWith('{') && FieldJson.TryFromJson<FirePlayerData>(text, out var document) && document is not null)
            {
                document.name ??= "";
                document.missionsUnlocked ??= "";
                document.cardsUnlocked ??= "";
                document.charactersUnlocked ??= "";
                found(document);
                return;
            }
            failed($"{request} answered something that is not a profile");
        }, failed);

    /// <summary>Replaces the document with <paramref name="json"/>.</summary>
    public static void Write(string json, Action saved, Action<string> failed)
        => Send(url => HttpRequest.Put(url, json), request =>
        {
            if (request.Succeeded) saved();
            else failed(Describe(request));
        }, failed);

    static void Send(Func<string, HttpRequest> make, Action<HttpRequest> done, Action<string> failed)
    {
        var token = ProfileToken.Current(out var problem);
        if (token is null)
        {
            Routines.Start(FailLater(failed, problem));
            return;
        }
        var baseUrl = GameSettings.Current.ProfileBaseUrl;
        if (baseUrl.Length > 0) Dispatch(make, baseUrl, token, done);
        else Routines.Start(SendToEmbeddedServer(make, token, done, failed));
    }

    static void Dispatch(Func<string, HttpRequest> make, string baseUrl, string token, Action<HttpRequest> done)
        => make(baseUrl + GameDataManager.GetUserID() + ".json")
            .SetHeader("Authorization", "Bearer " + token)
            .Send(request =>
            {
                if (request.Succeeded) ProfileToken.Accepted(token);
                else if (request.ResponseCode is 401 or 403 && ProfileToken.Refused(token) is { } other)
                {
                    Dispatch(make, baseUrl, other, done);
                    return;
                }
                done(request);
            });

    static IEnumerator SendToEmbeddedServer(Func<string, HttpRequest> make, string token, Action<HttpRequest> done, Action<string> failed)
    {
        EmbeddedProfileServer.Start();
        while (EmbeddedProfileServer.IsStarting) yield return null;
        var baseUrl = EmbeddedProfileServer.BaseUrl(out var problem);
        if (baseUrl is null) failed(problem);
        else Dispatch(make, baseUrl, token, done);
    }

    // A failure known at once still arrives in a later frame, as an answer would.
    static IEnumerator FailLater(Action<string> failed, string problem)
    {
        yield return null;
        failed(problem);
    }

    /// <summary>What went wrong with a request, for the log: the address without its query, the status, the server's reason.</summary>
    static string Describe(HttpRequest request)
    {
        var line = $"{request}: {request.Error}";
        if (request.ResponseCode is 401 or 403) line += " (the server refused this device's access token)";
        var reason = ServerReason(request.ResponseText);
        return reason is null ? line : $"{line}: {reason}";
    }

    static string? ServerReason(string body)
    {
        if (body.Length == 0 || body.Length > 4096) return null;
        try
        {
            using var json = JsonDocument.Parse(body);
            return json.RootElement.ValueKind == JsonValueKind.Object
                   && json.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String
                ? Shorten(error.GetString() ?? "")
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";
}
