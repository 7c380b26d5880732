using System.Globalization;
using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Scenes;

namespace Game.Boot;

/// <summary>
/// The queries and commands a test can send to a device (<see cref="Device.Probe"/>, <see cref="Device.Command"/>).
/// A text is a name, then an argument after the first space. Game systems add their own with
/// <see cref="AddQuery"/> and <see cref="AddCommand"/>; additions last for the life of the load context,
/// like the engine's reset subscriptions. Lists come back one item a line.
/// </summary>
public static class DeviceProbes
{
    const int DefaultLogLines = 20;

    static readonly Dictionary<string, Func<string, string>> queries = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<string, string>> commands = new(StringComparer.Ordinal);

    static DeviceProbes()
    {
        AddQuery("scenes", _ => string.Join('\n', SceneManager.LoadedScenes.Select(s => s.name)));
        AddQuery("objects", _ => EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length.ToString(CultureInfo.InvariantCulture));
        AddQuery("find", name => (GameObject.Find(Required(name, "find NAME")) is not null) ? "true" : "false");
        AddQuery("log", LastLogLines);
        AddQuery("key", key => Input.GetKey(DeviceInput.ParseKey(Required(key, "key NAME"))) ? "true" : "false");
        AddQuery("mouse", _ => FormattableString.Invariant($"{Input.mousePosition.X},{Input.mousePosition.Y}"));
        AddQuery("datafolder", _ => Device.Current?.Options.UserDataFolder ?? "");
        AddQuery("setting", key => Device.Current?.Options.Settings.GetValueOrDefault(Required(key, "setting KEY")) ?? "");

        AddCommand("spawn", name => new GameObject(Required(name, "spawn NAME")).name);
        AddCommand("destroy", Destroy);
        AddCommand("load", Load);
        AddQuery("pref", key => KeyValueStore.Device.GetString(Required(key, "pref KEY"), ""));
        AddCommand("pref", SetPreference);
    }

    /// <summary>Adds or replaces a query; <paramref name="answer"/> gets the text after the name.</summary>
    public static void AddQuery(string name, Func<string, string> answer) => queries[name] = answer;

    /// <summary>Adds or replaces a command; <paramref name="run"/> gets the text after the name.</summary>
    public static void AddCommand(string name, Func<string, string> run) => commands[name] = run;

    public static IEnumerable<string> QueryNames => queries.Keys.Order();
    public static IEnumerable<string> CommandNames => commands.Keys.Order();

    internal static string Ask(string query) => Dispatch(queries, query, "query");

    internal static string Run(string command) => Dispatch(commands, command, "command");

    static string Dispatch(Dictionary<string, Func<string, string>> table, string text, string kind)
    {
        ArgumentNullException.ThrowIfNull(text);
        text = text.Trim();
        int space = text.IndexOf(' ');
        string name = space < 0 ? text : text[..space];
        string argument = space < 0 ? "" : text[(space + 1)..].Trim();
        if (!table.TryGetValue(name, out var handler))
            throw new ArgumentException($"unknown {kind} '{name}'; known: {string.Join(", ", table.Keys.Order())}", kind);
        return handler(argument);
    }

    static string Required(string argument, string usage)
        => argument.Length > 0 ? argument : throw new ArgumentException($"usage: {usage}", nameof(argument));

    static string LastLogLines(string count)
    {
        int n = count.Length == 0 ? DefaultLogLines
              : int.TryParse(count, out var parsed) && parsed >= 0 ? parsed
              : throw new ArgumentException("usage: log [N]", nameof(count));
        var history = Log.History;
        return string.Join('\n', history.Skip(Math.Max(0, history.Count - n)));
    }

    /// <summary>"pref KEY VALUE" stores a text in the device's key-value store.</summary>
    static string SetPreference(string argument)
    {
        var parts = Required(argument, "pref KEY VALUE").Split(' ', 2);
        if (parts.Length < 2) throw new ArgumentException("usage: pref KEY VALUE", nameof(argument));
        KeyValueStore.Device.SetString(parts[0], parts[1]);
        return parts[1];
    }

    static string Destroy(string name)
    {
        var target = GameObject.Find(Required(name, "destroy NAME"));
        if (target is null) return "false";
        EngineObject.Destroy(target);
        return "true";
    }

    static string Load(string scene)
    {
        var operation = SceneManager.LoadScene(Required(scene, "load SCENE"));
        return operation.succeeded ? "" : operation.error ?? "failed";
    }
}
