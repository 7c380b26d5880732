using System.Globalization;
using System.Text.Json;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Networking;
using Platform.Runtime;
using Platform.Serialization;

namespace Game.Boot;

/// <summary>
/// The game's configuration: addresses and accounts of the services it talks to. Read once at start
/// (<see cref="GameSetup.Configure"/>) from settings.json in the user's config folder, then overridden
/// by environment variables (ZC_...), and every problem reported then. Every default is harmless: no
/// cloud database (the embedded local server), no feedback mail, the room server on this machine. The
/// mail password never appears in logs or in <see cref="ToString"/>. docs/settings.md lists every setting.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "settings.json";
    public const int DefaultSmtpPort = 587;
    public const string DefaultRoomServerHost = "127.0.0.1";
    public const int DefaultRoomServerPort = 9050;

    static GameSettings? current;

    static GameSettings() => Engine.Reseted += () => current = null;

    /// <summary>Base address of the profile document database; a profile lives at this + device id + ".json". Empty: the embedded local server.</summary>
    public string ProfileBaseUrl { get; init; } = "";

    /// <summary>Feedback mail server (STARTTLS); empty disables feedback mail.</summary>
    public string SmtpHost { get; init; } = "";

    public int SmtpPort { get; init; } = DefaultSmtpPort;

    /// <summary>Account on the mail server; empty sends without signing in.</summary>
    public string SmtpUser { get; init; } = "";

    public string SmtpPassword { get; init; } = "";

    /// <summary>Sender mailbox of feedback mail.</summary>
    public string FeedbackFrom { get; init; } = "";

    /// <summary>Recipient mailbox of feedback mail.</summary>
    public string FeedbackTo { get; init; } = "";

    /// <summary>The product's web page, opened from the menus; empty when there is none.</summary>
    public string ProductPageUrl { get; init; } = "";

    /// <summary>The application's id in the store, for the rating page.</summary>
    public string StoreAppId { get; init; } = "";

    public string RoomServerHost { get; init; } = DefaultRoomServerHost;

    public int RoomServerPort { get; init; } = DefaultRoomServerPort;

    /// <summary>True when no database address is set and profiles go to the embedded local server.</summary>
    public bool UsesEmbeddedProfileServer => ProfileBaseUrl.Length == 0;

    /// <summary>True when a mail server, a sender and a recipient are set.</summary>
    public bool FeedbackMailEnabled => SmtpHost.Length > 0 && FeedbackFrom.Length > 0 && FeedbackTo.Length > 0;

    /// <summary>
    /// The settings in force, until the next engine reset: the ones the start read, or set here (the room
    /// server's address goes to the engine's <see cref="Network.DefaultServer"/>). Where no start set them
    /// (a tool, a test), they are read on first use.
    /// </summary>
    public static GameSettings Current
    {
        get => current ?? (Current = Load(UserFolders.Config, Environment.GetEnvironmentVariable));
        set
        {
            current = value;
            Network.DefaultServer = (value.RoomServerHost, value.RoomServerPort);
        }
    }

    internal static readonly IReadOnlyList<GameSetting> Table =
    [
        new("profileBaseUrl", "ZC_PROFILE_URL", GameSettingKind.Url, s => s.ProfileBaseUrl, (s, v) => s with { ProfileBaseUrl = (string)v }),
        new("smtpHost", "ZC_SMTP_HOST", GameSettingKind.Text, s => s.SmtpHost, (s, v) => s with { SmtpHost = (string)v }),
        new("smtpPort", "ZC_SMTP_PORT", GameSettingKind.Port, s => s.SmtpPort, (s, v) => s with { SmtpPort = (int)v }),
        new("smtpUser", "ZC_SMTP_USER", GameSettingKind.Text, s => s.SmtpUser, (s, v) => s with { SmtpUser = (string)v }),
        new("smtpPassword", "ZC_SMTP_PASSWORD", GameSettingKind.Secret, s => s.SmtpPassword, (s, v) => s with { SmtpPassword = (string)v }),
        new("feedbackFrom", "ZC_FEEDBACK_FROM", GameSettingKind.Text, s => s.FeedbackFrom, (s, v) => s with { FeedbackFrom = (string)v }),
        new("feedbackTo", "ZC_FEEDBACK_TO", GameSettingKind.Text, s => s.FeedbackTo, (s, v) => s with { FeedbackTo = (string)v }),
        new("productPageUrl", "ZC_PRODUCT_URL", GameSettingKind.Url, s => s.ProductPageUrl, (s, v) => s with { ProductPageUrl = (string)v }),
        new("storeAppId", "ZC_STORE_APP_ID", GameSettingKind.Text, s => s.StoreAppId, (s, v) => s with { StoreAppId = (string)v }),
        new("roomServerHost", "ZC_ROOM_HOST", GameSettingKind.Text, s => s.RoomServerHost, (s, v) => s with { RoomServerHost = (string)v }),
        new("roomServerPort", "ZC_ROOM_PORT", GameSettingKind.Port, s => s.RoomServerPort, (s, v) => s with { RoomServerPort = (int)v }),
    ];

    /// <summary>
    /// Reads the settings: defaults, then the file <see cref="FileName"/> in <paramref name="configFolder"/>,
    /// then the environment (a variable that is empty counts as unset). A file or value that cannot be used
    /// leaves the defaults in place and says so in one log line; nothing is thrown.
    /// </summary>
    public static GameSettings Load(string configFolder, Func<string, string?> environment)
    {
        var settings = FromFile(new GameSettings(), Path.Combine(configFolder, FileName));
        return FromEnvironment(settings, environment);
    }

    public override string ToString()
        => "GameSettings { " + string.Join(", ", Table.Select(s => $"{s.Key} = {Show(s, s.Get(this))}")) + " }";

    static string Show(GameSetting setting, object value) => setting.Kind == GameSettingKind.Secret
        ? ((string)value).Length == 0 ? "(empty)" : "(set)"
        : value is string text ? $"\"{text}\"" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    static GameSettings FromFile(GameSettings settings, string path)
    {
        var bytes = RegularFile.Read(path, out var refusal, maxBytes: 1024 * 1024);
        if (bytes is null)
        {
            if (refusal is not null) Log.Error($"Settings: {path} {refusal}; using the defaults instead");
            return settings;
        }
        var text = RegularFile.Decode(bytes);
        var file = $"{path} ({bytes.Length} bytes)";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"Settings: {file} is not valid JSON ({JsonProblem.Describe(e)}); using the defaults instead");
            return settings;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Settings: {file} holds a JSON {root.ValueKind.ToString().ToLowerInvariant()} where an object was expected; using the defaults instead");
                return settings;
            }
            var problems = new List<string>();
            bool holdsSecret = false;
            foreach (var member in root.EnumerateObject())
            {
                var setting = Table.FirstOrDefault(s => string.Equals(s.Key, member.Name, StringComparison.OrdinalIgnoreCase));
                if (setting is null)
                {
                    problems.Add($"unknown setting \"{member.Name}\"");
                    continue;
                }
                var value = FromJson(setting, member.Value);
                if (value is null)
                {
                    problems.Add($"\"{setting.Key}\" must be {Expected(setting.Kind)}");
                    continue;
                }
                settings = setting.With(settings, value);
                holdsSecret |= setting.Kind == GameSettingKind.Secret && ((string)value).Length > 0;
            }
            if (problems.Count > 0) Log.Warning($"Settings: {path}: {string.Join("; ", problems)}; those keep their defaults");
            if (holdsSecret && !OperatingSystem.IsWindows() && ReadableByOthers(path))
                Log.Warning($"Settings: {path} holds a password but other users can read it; make it private (chmod 600) or use the environment instead");
        }
        return settings;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static bool ReadableByOthers(string path)
    {
        try { return (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static GameSettings FromEnvironment(GameSettings settings, Func<string, string?> environment)
    {
        var problems = new List<string>();
        foreach (var setting in Table)
        {
            var raw = environment(setting.Variable);
            if (string.IsNullOrEmpty(raw)) continue;
            var value = FromText(setting.Kind, raw);
            if (value is null)
            {
                problems.Add($"{setting.Variable}=\"{raw}\" is not {Expected(setting.Kind)}");
                continue;
            }
            settings = setting.With(settings, value);
        }
        if (problems.Count > 0) Log.Warning($"Settings: {string.Join("; ", problems)}; ignored");
        return settings;
    }

    static object? FromJson(GameSetting setting, JsonElement value) => setting.Kind switch
    {
        GameSettingKind.Port => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var port) && port is >= 1 and <= 65535 ? port : null,
        _ => value.ValueKind == JsonValueKind.String ? FromText(setting.Kind, value.GetString()!) : null,
    };

    static object? FromText(GameSettingKind kind, string raw) => kind switch
    {
        GameSettingKind.Secret => raw,
        GameSettingKind.Port => int.TryParse(raw.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535 ? port : null,
        GameSettingKind.Url => raw.Trim() is var url && (url.Length == 0 || DeviceInfo.IsWebAddress(url)) ? url : null,
        _ => raw.Trim(),
    };

    static string Expected(GameSettingKind kind) => kind switch
    {
        GameSettingKind.Port => "a port number (1-65535)",
        GameSettingKind.Url => "an http or https address",
        _ => "a text",
    };
}
