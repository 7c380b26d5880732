using System.Text.RegularExpressions;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;
using ProfileServer;

namespace Game.Progress;

/// <summary>
/// The device's secret for the profile server: a random token made the first time it is needed and
/// kept in a file of its own in the data folder ("profile-token", readable by the user only, replaced
/// atomically), away from the key-value store, so that no broken setting can take it with it. The
/// server binds the device's document to the first token it sees, so losing it locks the device out.
/// <para>
/// Earlier versions kept it in the key-value store under "profileToken", and a store that could not be
/// read was moved aside whole ("prefs.json.broken-..."), token and all, after which a new one was made.
/// When the file is missing, those places are searched: the store first, then the copies kept aside,
/// oldest first. A token found there is tried; one the server refuses gives way to the next, and the
/// first one the server accepts is written to the file; the store's key is then removed.
/// </para>
/// </summary>
internal static partial class ProfileToken
{
    public const string FileName = "profile-token";

    /// <summary>Where earlier versions kept the token: this key of the device's key-value store.</summary>
    public const string StoreKey = "profileToken";

    static List<(string token, string source)>? candidates;
    static int current;
    static bool inFile;

    static ProfileToken() => Engine.Reseted += () =>
    {
        candidates = null;
        current = 0;
        inFile = false;
    };

    /// <summary>The file of the device now in use.</summary>
    public static string FilePath => Path.Combine(UserFolders.Data, FileName);

    /// <summary>
    /// The token to send. Null (with the reason) when a new one had to be made and could not be kept:
    /// sent anyway, the server would bind the document to a secret this device then forgets.
    /// </summary>
    public static string? Current(out string problem)
    {
        problem = "";
        candidates ??= Gather();
        if (candidates.Count > 0) return candidates[current].token;

        var made = AccessToken.Create();
        try
        {
            PrivateFile.WriteAtomically(FilePath, made + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not keep this device's access token in {FilePath} ({e.Message})";
            return null;
        }
        candidates.Add((made, FilePath));
        inFile = true;
        return made;
    }

    /// <summary>The server took <paramref name="token"/>: from now on it is the one, kept in the file.</summary>
    public static void Accepted(string token)
    {
        if (inFile || candidates is null || candidates[current].token != token) return;
        try
        {
            PrivateFile.WriteAtomically(FilePath, token + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it was found, and is tried again at the next start.
            Log.Warning($"Profile token: could not write {FilePath} ({e.Message}); the token stays where it was found");
            return;
        }
        Log.Info($"Profile token: moved from {candidates[current].source} to {FilePath}");
        candidates = [(token, FilePath)];
        current = 0;
        inFile = true;
        ForgetStoredCopy();
    }

    // Once the file holds the token, whatever the store holds under the old key is of no more use.
    static void ForgetStoredCopy() => KeyValueStore.Device.DeleteKey(StoreKey);

    /// <summary>
    /// The server refused <paramref name="token"/>. The token to try instead, or null when this device
    /// has no other.
    /// </summary>
    public static string? Refused(string token)
    {
        if (candidates is null || candidates.Count == 0) return null;
        // Another request has moved on already.
        if (candidates[current].token != token) return candidates[current].token;
        if (inFile || current + 1 >= candidates.Count) return null;
        current++;
        Log.Warning($"Profile token: the server refused the token from {candidates[current - 1].source}; trying the one in {candidates[current].source}");
        return candidates[current].token;
    }

    static List<(string, string)> Gather()
    {
        var found = new List<(string token, string source)>();
        var path = FilePath;
        var text = RegularFile.ReadText(path, out var problem, maxBytes: 4096)?.Trim();
        if (text is not null && AccessToken.IsWellFormed(text))
        {
            MakePrivate(path);
            inFile = true;
            ForgetStoredCopy();
            found.Add((text, path));
            return found;
        }
        if (text is not null) problem = "does not hold a token";
        if (problem is not null)
        {
            var aside = PrivateFile.KeepAside(path);
            Log.Error($"Profile token: {path} {problem}; {(aside is null ? "could not move it aside" : $"kept it as {aside}")}; looking for the token elsewhere");
        }

        var store = KeyValueStore.Device;
        var stored = store.GetString(StoreKey);
        if (AccessToken.IsWellFormed(stored)) found.Add((stored, $"{store.FilePath} (\"{StoreKey}\")"));
        foreach (var copy in PrivateFile.KeptAside(store.FilePath))
        {
            // A copy kept aside may be cut short or hold other faults: the token is searched for, not parsed.
            var content = RegularFile.ReadText(copy, out _, maxBytes: 4 * 1024 * 1024);
            if (content is null) continue;
            foreach (System.Text.RegularExpressions.Match match in StoredToken().Matches(content))
            {
                var token = match.Groups[1].Value;
                if (AccessToken.IsWellFormed(token) && !found.Exists(f => f.token == token)) found.Add((token, copy));
            }
        }
        return found;
    }

    static void MakePrivate(string path)
    {
        try
        {
            if (PrivateFile.MakePrivate(path)) Log.Warning($"Profile token: {path} was readable by others; now readable by the user only");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Profile token: {path} could not be made private ({e.Message})");
        }
    }

    [GeneratedRegex("\"profileToken\"\\s*:\\s*\"([A-Za-z0-9._~+/=-]+)\"")]
    private static partial Regex StoredToken();
}
