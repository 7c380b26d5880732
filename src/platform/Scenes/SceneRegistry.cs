namespace Platform.Scenes;

/// <summary>
/// The scenes the game can load, each registered under its name and a build index.
/// A scene is a recipe: it builds its objects into the fresh scene, at once or in steps.
/// A stepped recipe yields its progress (0 to 1) and is spread over frames when loaded asynchronously.
/// </summary>
public static class SceneRegistry
{
    static readonly List<SceneEntry> entries = new();

    public static void Register(string name, Action<Scene> build) => Register(name, Steps(build));

    public static void Register(string name, Func<Scene, IEnumerable<float>> buildInSteps)
    {
        int index = entries.FindIndex(e => e.Name == name);
        var entry = new SceneEntry(name, index >= 0 ? index : entries.Count, buildInSteps);
        if (index >= 0) entries[index] = entry;
        else entries.Add(entry);
    }

    public static int Count => entries.Count;

    public static IEnumerable<string> Names => entries.Select(e => e.Name);

    public static bool Exists(string name) => entries.Any(e => e.Name == name);

    internal static SceneEntry? Find(string name) => entries.FirstOrDefault(e => e.Name == name);

    internal static SceneEntry? Find(int buildIndex) => buildIndex >= 0 && buildIndex < entries.Count ? entries[buildIndex] : null;

    internal static void Clear() => entries.Clear();

    static Func<Scene, IEnumerable<float>> Steps(Action<Scene> build) => scene => Once(build, scene);

    // Builds everything in its first step, so an asynchronous load of it is done within one frame.
    static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }
}

internal sealed record SceneEntry(string Name, int BuildIndex, Func<Scene, IEnumerable<float>> Build);
