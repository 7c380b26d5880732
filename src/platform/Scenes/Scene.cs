using Platform.Core;

namespace Platform.Scenes;

/// <summary>A loaded scene: a name, a build index and the root objects that belong to it.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>The number it was registered under; -1 for the engine's own scenes.</summary>
    public int buildIndex { get; }

    /// <summary>True once built and until unloaded.</summary>
    public bool isLoaded { get; internal set; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.Where(r => !r.IsDestroyed).ToArray();

    public int rootCount => roots.Count;

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var root in roots.ToArray())
        {
            if (root.IsDestroyed) continue;
            foreach (var go in root.SelfAndDescendants())
                if (!go.IsDestroyed && (includeInactive || go.activeInHierarchy)) yield return go;
        }
    }

    public override string ToString() => name;
}
