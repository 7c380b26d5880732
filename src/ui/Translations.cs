using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Serialization;

namespace Game.Ui;

/// <summary>
/// Every text the game shows, looked up by section, key and third level in the player's language.
/// The table is the JSON resource "Translations" (data/Translations.json beside the game); the language
/// is chosen once from the system language and kept in the device's key-value store under "Language".
/// Missing entries give the empty text. A missing or broken table is reported once in the log and every
/// text is empty; the game goes on. Choosing a language the table has no texts in gives one warning
/// naming it.
/// </summary>
public sealed class Translations
{
    /// <summary>The resource's name; the file is this name with ".json" in the game's data folder.</summary>
    public const string ResourceName = "Translations";

    /// <summary>The key-value store key that holds the chosen language.</summary>
    public const string LanguageKey = "Language";

    public const string Spanish = "ES";
    public const string English = "EN";
    public const string French = "FR";
    public const string German = "GR";

    /// <summary>The four language codes, in the order of the language panel.</summary>
    public static IReadOnlyList<string> Languages { get; } = [Spanish, English, French, German];

    static Translations? instance;
    // The parsed table outlives engine resets: the file is read once per process unless it changes.
    static (string path, DateTime written, JsonNode? root, IReadOnlySet<string> languages, string? problem)? parsed;
    static string? resourcePath;

    string language_ = English;
    JsonNode? json_node_;
    IReadOnlySet<string> tableLanguages = new HashSet<string>();
    readonly HashSet<string> warnedLanguages = new();

    static Translations() => Engine.Reseted += () =>
    {
        instance = null;
        resourcePath = null;
    };

    Translations() { }

    /// <summary>The single instance, made (and its language chosen and table read) on first use.</summary>
    public static Translations inst
    {
        get
        {
            if (instance is not null) return instance;
            instance = new Translations();
            instance.init();
            instance.Load();
            instance.CheckLanguage();
            return instance;
        }
    }

    /// <summary>The file the table is read from; setting it (tests, tools) takes effect for the next instance.</summary>
    public static string ResourcePath
    {
        get => resourcePath ?? DefaultResourcePath;
        set => resourcePath = value;
    }

    /// <summary>data/Translations.json beside the game's assembly.</summary>
    public static string DefaultResourcePath
    {
        get
        {
            var folder = Path.GetDirectoryName(typeof(Translations).Assembly.Location);
            if (string.IsNullOrEmpty(folder)) folder = AppContext.BaseDirectory;
            return Path.Combine(folder, "data", ResourceName + ".json");
        }
    }

    /// <summary>Raised after the language has changed and the active texts have been refreshed.</summary>
    public event Action<string>? languageChanged;

    /// <summary>The current language code; setting it stores it under "Language" at once.</summary>
    public string language
    {
        get => language_;
        set
        {
            language_ = value ?? "";
            KeyValueStore.Device.SetString(LanguageKey, language_);
            CheckLanguage();
        }
    }

    /// <summary>True when the table was read and parsed.</summary>
    public bool isLoaded => json_node_ is not null;

    /// <summary>Why the table could not be used, or null when it was.</summary>
    public string? loadProblem { get; private set; }

    /// <summary>Chooses the starting language: the stored one, else the one of the system language.</summary>
    public void init()
    {
        var stored = KeyValueStore.Device.GetString(LanguageKey, "");
        if (stored.Length > 0)
        {
            language = stored;
            return;
        }
        var chosen = FromSystemLanguage(DeviceInfo.systemLanguage);
        if (chosen == English) KeyValueStore.Device.SetString(LanguageKey, English);
        else language = chosen;
    }

    /// <summary>The code the game picks for a system language: Spanish, French and German have their own, the rest English.</summary>
    public static string FromSystemLanguage(SystemLanguage systemLanguage) => systemLanguage switch
    {
        SystemLanguage.Spanish => Spanish,
        SystemLanguage.French => French,
        SystemLanguage.German => German,
        _ => English,
    };

    /// <summary>
    /// The text at <paramref name="level0"/> (section), <paramref name="level1"/> (key) and
    /// <paramref name="level2"/> (third level) in the current language. Empty levels are skipped as
    /// callers pass them; anything missing gives the empty text.
    /// </summary>
    public string getText(string level0, string level1 = "", string level2 = "")
    {
        var node = json_node_.Member(level0 ?? "");
        if (string.IsNullOrEmpty(level2))
        {
            if (!string.IsNullOrEmpty(level1)) node = node.Member(level1);
        }
        else
        {
            node = node.Member(level1 ?? "").Member(level2);
        }
        return node.Member(language_).Text();
    }

    /// <summary>The text of a catalogued key.</summary>
    public string getText(TextKey key) => getText(key.section, key.key, key.level3);

    /// <summary>
    /// Changes the language while the game runs: stores it, refreshes every active
    /// <see cref="AutoTranslateText"/> in the loaded scenes (inactive ones refresh when they next become
    /// active), then tells <see cref="languageChanged"/>.
    /// </summary>
    public void changeLanguage(string code)
    {
        language = code;
        foreach (var text in EngineObject.FindObjectsOfType<AutoTranslateText>())
            text.refesh();
        languageChanged?.Invoke(language_);
    }

    void Load()
    {
        var path = ResourcePath;
        var written = RegularFile.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        if (parsed is not { } cached || cached.path != path || cached.written != written)
        {
            var (root, problem) = Read(path);
            parsed = cached = (path, written, root, LanguagesOf(root), problem);
            if (problem is not null) Log.Error($"Translations: {path} {problem}; every text will be empty until it is fixed");
        }
        json_node_ = cached.root;
        tableLanguages = cached.languages;
        loadProblem = cached.problem;
    }

    /// <summary>One warning per language the loaded table has no texts in, when it is chosen.</summary>
    void CheckLanguage()
    {
        if (json_node_ is null || tableLanguages.Contains(language_) || !warnedLanguages.Add(language_)) return;
        Log.Warning($"Translations: the table {ResourcePath} has no texts in the language \"{language_}\" "
                    + $"(it has {string.Join(", ", tableLanguages.Order(StringComparer.Ordinal))}); every text will be empty");
    }

    /// <summary>The language codes of the table: the names of every member that holds a text.</summary>
    static HashSet<string> LanguagesOf(JsonNode? root)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<JsonObject>();
        if (root is JsonObject top) pending.Push(top);
        while (pending.TryPop(out var node))
            foreach (var (name, child) in node)
            {
                if (child is JsonObject inner) pending.Push(inner);
                else if (child is JsonValue value && value.GetValueKind() == JsonValueKind.String) found.Add(name);
            }
        return found;
    }

    static (JsonNode? root, string? problem) Read(string path)
    {
        var bytes = RegularFile.Read(path, out var refusal);
        if (bytes is null) return (null, refusal ?? "is missing (the translation table ships with the game in its data folder)");
        try
        {
            var root = JsonNode.Parse(RegularFile.Decode(bytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (root is not JsonObject) return (null, $"({bytes.Length} bytes) holds {Describe(root)} where an object of sections was expected");
            return (root, null);
        }
        catch (JsonException e)
        {
            return (null, $"({bytes.Length} bytes) is not valid JSON ({JsonProblem.Describe(e)})");
        }
    }

    static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        JsonValue v => "a " + v.GetValueKind().ToString().ToLowerInvariant(),
        _ => "something else",
    };
}
