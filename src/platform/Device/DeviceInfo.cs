using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Platform.Device;

/// <summary>
/// Facts about the device and the few things the game asks of it: its unique identifier, the
/// system language, opening a web page and quitting.
/// </summary>
public static partial class DeviceInfo
{
    /// <summary>The file name of the identifier inside <see cref="UserFolders.Data"/>.</summary>
    public const string IdentifierFileName = "device-id";

    static readonly object gate = new();
    static string? identifier;
    static SystemLanguage? languageOverride;

    static DeviceInfo() => DeviceLifetime.Hook();

    /// <summary>
    /// A random identifier (32 lowercase hexadecimal digits from a cryptographic generator), made on
    /// first use and kept in the data folder, readable by the user only. It says nothing about the
    /// hardware or the user; a new data folder is a new device.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get { lock (gate) return identifier ??= LoadOrCreateIdentifier(UserFolders.Data); }
    }

    /// <summary>
    /// The language of the user's environment, read from LANGUAGE, LC_ALL, LC_MESSAGES and LANG as
    /// gettext does, then from the current UI culture. Setting it pretends another language until the
    /// next engine reset.
    /// </summary>
    public static SystemLanguage systemLanguage
    {
        get => languageOverride ?? LanguageFromEnvironment(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);
        set => languageOverride = value;
    }

    /// <summary>The last address <see cref="OpenURL"/> opened (or, headless, would have opened).</summary>
    public static string? lastOpenedURL { get; private set; }

    /// <summary>Starts the user's browser on an http or https address; anything else is refused with a log line.
    /// Headless nothing is started: the address is only logged and remembered.</summary>
    public static bool OpenURL(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"OpenURL: refused \"{url}\": only http and https addresses are opened");
            return false;
        }
        lastOpenedURL = url;
        Log.Info($"OpenURL: {url}");
        if (Engine.IsHeadless) return true;
        try
        {
            if (startProcess(BrowserCommand(url))) return true;
            Log.Warning($"OpenURL: no browser started for {url}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"OpenURL: could not start a browser for {url}: {e.Message}");
        }
        return false;
    }

    /// <summary>Asks the application to quit (<see cref="Engine.Quit"/>).</summary>
    public static void Quit() => Engine.Quit();

    /// <summary>The language of one locale name such as "es_ES.UTF-8", "de", "fr-CA" or "pt_BR@latin".</summary>
    public static SystemLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var code = locale.Trim();
        int end = code.IndexOfAny(['_', '-', '.', '@']);
        if (end >= 0) code = code[..end];
        return code.ToLowerInvariant() switch
        {
            "en" => SystemLanguage.English,
            "es" => SystemLanguage.Spanish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "" or "c" or "posix" => SystemLanguage.Unknown,
            var other when other.Length is 2 or 3 && other.All(char.IsAsciiLetter) => SystemLanguage.Other,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>
    /// gettext's order: LANGUAGE (a list separated by colons, first known entry wins) unless the messages
    /// locale is "C"; then LC_ALL, LC_MESSAGES, LANG (the first one set); then the culture.
    /// </summary>
    internal static SystemLanguage LanguageFromEnvironment(Func<string, string?> environment, CultureInfo culture)
    {
        var messagesLocale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }
            .Select(environment).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        if (messagesLocale is not null && LanguageFromLocale(messagesLocale) != SystemLanguage.Unknown)
        {
            foreach (var entry in (environment("LANGUAGE") ?? "").Split(':'))
            {
                var fromList = LanguageFromLocale(entry);
                if (fromList != SystemLanguage.Unknown) return fromList;
            }
            return LanguageFromLocale(messagesLocale);
        }
        if (messagesLocale is not null) return SystemLanguage.Unknown;
        return LanguageFromLocale(culture.Name);
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Starts a process; replaced in tests so that no browser opens.</summary>
    internal static Func<ProcessStartInfo, bool> startProcess = info =>
    {
        using var process = Process.Start(info);
        return process is not null;
    };

    /// <summary>The browser launcher, started directly (no shell), with the address as its only argument.</summary>
    internal static ProcessStartInfo BrowserCommand(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    static string LoadOrCreateIdentifier(string folder)
    {
        var path = Path.Combine(folder, IdentifierFileName);
        var stored = RegularFile.ReadText(path, out var problem, maxBytes: 4096)?.Trim();
        if (stored is not null)
        {
            if (IdentifierPattern().IsMatch(stored))
            {
                try
                {
                    if (PrivateFile.MakePrivate(path)) Log.Warning($"Device identifier: {path} was readable by others; now readable by the user only");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Device identifier: {path} could not be made private ({e.Message})");
                }
                return stored;
            }
            problem = "does not hold an identifier";
        }
        if (problem is not null)
        {
            var aside = PrivateFile.KeepAside(path);
            Log.Error($"Device identifier: {path} {problem}; {(aside is null ? "could not move it aside" : $"kept it as {aside}")}; "
                      + "this device gets a new identifier (and so a new profile)");
        }

        var made = RandomNumberGenerator.GetHexString(32, lowercase: true);
        try
        {
            PrivateFile.WriteAtomically(path, made + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device identifier: could not store it in {path} ({e.Message}); it lasts for this run only");
        }
        return made;
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex IdentifierPattern();

    internal static void OnEngineReset()
    {
        lock (gate) identifier = null;
        languageOverride = null;
        lastOpenedURL = null;
    }
}
