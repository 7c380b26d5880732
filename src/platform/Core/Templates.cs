using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Object templates registered by path ("Players/Player", "Zombies/Zombie" ...). A template is a recipe
/// that fills a fresh game object; spawning runs it at the given pose.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Action<GameObject>> recipes = new(StringComparer.Ordinal);

    public static void Register(string path, Action<GameObject> build) => recipes[path] = build;

    public static bool Exists(string path) => recipes.ContainsKey(path);

    public static IEnumerable<string> Paths => recipes.Keys;

    /// <summary>Builds the template at a pose. The object is named after the last part of the path.</summary>
    public static GameObject Spawn(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!recipes.TryGetValue(path, out var build))
            throw new KeyNotFoundException($"no object template named '{path}'");
        var go = new GameObject(path[(path.LastIndexOf('/') + 1)..]);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, rotation);
        build(go);
        return go;
    }

    internal static void Clear() => recipes.Clear();
}
