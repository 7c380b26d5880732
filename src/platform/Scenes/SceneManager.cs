using Platform.Core;
using Platform.Diagnostics;

namespace Platform.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// The loaded scenes and the operations that load and unload them. Operations run in the frame's
/// scene phase (after the late updates), one build step per frame each; a single-mode load first
/// removes the scenes it replaces, so the new scene's objects never meet the old ones.
/// </summary>
public static class SceneManager
{
    const string PersistentSceneName = "DontDestroyOnLoad";

    static readonly List<Scene> loaded = new();
    static readonly List<PendingOperation> operations = new();
    static Scene persistent = new(PersistentSceneName, -1);
    // Objects made before any scene is loaded (tests, tools) live here until the first single load.
    static Scene untitled = new("Untitled", -1);
    static Scene? active;
    static Scene? building;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>The scene new objects go to when no scene is being built.</summary>
    public static Scene GetActiveScene() => active ?? untitled;

    public static bool SetActiveScene(Scene scene)
    {
        if (!loaded.Contains(scene)) return false;
        active = scene;
        return true;
    }

    /// <summary>Loaded scenes, in load order (the persistent scene is not counted).</summary>
    public static int sceneCount => loaded.Count;

    public static Scene GetSceneAt(int index) => loaded[index];

    public static Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.name == name);

    public static IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Replaces the loaded scenes by the named one, at the end of this frame's updates.</summary>
    public static SceneOperation LoadScene(string name) => Queue(name, LoadSceneMode.Single, unload: false, allAtOnce: true);

    public static SceneOperation LoadScene(int buildIndex) => LoadScene(NameOf(buildIndex));

    public static SceneOperation LoadScene(string name, LoadSceneMode mode) => Queue(name, mode, unload: false, allAtOnce: true);

    /// <summary>Loads the named scene over several frames, reporting progress.</summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(name, mode, unload: false, allAtOnce: false);

    public static SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(NameOf(buildIndex), mode);

    /// <summary>Removes the named scene and its objects.</summary>
    public static SceneOperation UnloadSceneAsync(string name) => Queue(name, LoadSceneMode.Additive, unload: true, allAtOnce: false);

    public static SceneOperation UnloadSceneAsync(Scene scene) => UnloadSceneAsync(scene.name);

    internal static Scene SceneForNewObjects() => building ?? GetActiveScene();

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.scene == persistent) return;
        root.scene.RemoveRoot(root);
        persistent.AddRoot(root);
        root.transform.SetScene(persistent);
    }

    /// <summary>Every object of the loaded scenes, then of the persistent one, depth first.</summary>
    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in loaded.ToArray())
            foreach (var go in scene.AllObjects(includeInactive))
                yield return go;
        foreach (var go in untitled.AllObjects(includeInactive))
            yield return go;
        foreach (var go in persistent.AllObjects(includeInactive))
            yield return go;
    }

    /// <summary>Runs one step of every pending operation; called once per frame by the engine.</summary>
    internal static void Tick()
    {
        foreach (var op in operations.ToArray())
        {
            try { op.Step(); }
            catch (Exception e)
            {
                Log.Error($"scene '{op.Operation.SceneName}' failed to {(op.Unload ? "unload" : "load")}: {e}");
                building = null;
                op.Operation.Fail(e.Message);
            }
        }
        operations.RemoveAll(o => o.Operation.isDone);
    }

    internal static void Reset()
    {
        loaded.Clear();
        operations.Clear();
        persistent = new Scene(PersistentSceneName, -1);
        untitled = new Scene("Untitled", -1);
        active = null;
        building = null;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    static string NameOf(int buildIndex) => SceneRegistry.Find(buildIndex)?.Name ?? $"#{buildIndex}";

    static SceneOperation Queue(string name, LoadSceneMode mode, bool unload, bool allAtOnce)
    {
        var op = new SceneOperation(name);
        if (unload ? GetSceneByName(name) is null : SceneRegistry.Find(name) is null)
        {
            string reason = unload ? $"scene '{name}' is not loaded" : $"no scene named '{name}' is registered";
            Log.Error(reason);
            op.Fail(reason);
            return op;
        }
        operations.Add(new PendingOperation(op, mode, unload, allAtOnce));
        return op;
    }

    static void Unload(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects()) EngineObject.DestroyImmediate(root);
        scene.isLoaded = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.FirstOrDefault();
        sceneUnloaded?.Invoke(scene);
    }

    sealed class PendingOperation(SceneOperation operation, LoadSceneMode mode, bool unload, bool allAtOnce)
    {
        Scene? scene;
        IEnumerator<float>? steps;

        public SceneOperation Operation { get; } = operation;
        public bool Unload { get; } = unload;

        public void Step()
        {
            if (Unload)
            {
                if (GetSceneByName(Operation.SceneName) is { } target) SceneManager.Unload(target);
                Operation.Finish();
                return;
            }
            if (scene is null) Begin();
            do
            {
                building = scene;
                bool more;
                try { more = steps!.MoveNext(); }
                finally { building = null; }
                if (!more)
                {
                    Complete();
                    return;
                }
                Operation.progress = Math.Clamp(steps.Current, 0f, 1f) * 0.9f;
            } while (allAtOnce);
        }

        void Begin()
        {
            var entry = SceneRegistry.Find(Operation.SceneName)!;
            if (mode == LoadSceneMode.Single)
            {
                foreach (var old in loaded.ToArray()) SceneManager.Unload(old);
                foreach (var root in untitled.GetRootGameObjects()) EngineObject.DestroyImmediate(root);
                active = null;
            }
            scene = new Scene(entry.Name, entry.BuildIndex);
            loaded.Add(scene);
            if (mode == LoadSceneMode.Single || active is null) active = scene;
            steps = entry.Build(scene).GetEnumerator();
        }

        void Complete()
        {
            scene!.isLoaded = true;
            Operation.Finish();
            sceneLoaded?.Invoke(scene, mode);
        }
    }
}
