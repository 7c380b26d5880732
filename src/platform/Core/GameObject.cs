using System.Numerics;
using Platform.Scenes;

namespace Platform.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, a transform and a list of components.
/// It is active only when it and all its parents are active.
/// </summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> components = new();
    bool isActiveSelf = true;
    int layerIndex;

    /// <summary>Creates an empty object in the scene that is being built, or in the active scene.</summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
        scene = SceneManager.SceneForNewObjects();
        scene.AddRoot(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var type in componentTypes) AddComponent(type);
    }

    public Transform transform { get; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Layer 0 to 31.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            layerIndex = value;
        }
    }

    /// <summary>The scene this object belongs to (that of its root).</summary>
    public Scene scene { get; internal set; }

    public bool activeSelf => isActiveSelf;

    /// <summary>Active itself and through all its parents.</summary>
    public bool activeInHierarchy => isActiveSelf && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components as the list itself, for the engine's loops that run every frame (no enumerator to box).</summary>
    internal List<Component> ComponentList => components;

    public bool CompareTag(string value) => tag == value;

    /// <summary>Turns the object on or off; components below it get their enable or disable calls.</summary>
    public void SetActive(bool value)
    {
        if (isActiveSelf == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        isActiveSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) Lifecycle.ActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    Component Attach(Component component)
    {
        component.gameObject = this;
        components.Add(component);
        Lifecycle.Added(component);
        return component;
    }

    /// <summary>Adds a copied component without any calls; the object is switched on afterwards.</summary>
    internal void AttachInactive(Component component) => components.Add(component);

    internal void Detach(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>The first T on this object or below it; inactive children only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => ComponentsOf<T>(includeInactive).FirstOrDefault();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => ComponentsOf<T>(includeInactive).ToArray();

    /// <summary>The first T on this object or on one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    internal IEnumerable<T> ComponentsOf<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) yield break;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
        foreach (var child in transform.Children.ToArray())
            foreach (var found in child.gameObject.ComponentsOf<T>(includeInactive))
                yield return found;
    }

    /// <summary>This object and every object below it, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in transform.Children.ToArray())
            foreach (var go in child.gameObject.SelfAndDescendants())
                yield return go;
    }

    /// <summary>The active object with this name in the loaded scenes; a path "A/B" looks below A.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/');
            foreach (var root in SceneManager.AllObjects(false).Where(g => g.transform.parent is null && g.name == parts[0]))
                if (root.transform.Find(string.Join('/', parts.Skip(1))) is { } t && t.gameObject.activeInHierarchy)
                    return t.gameObject;
            return null;
        }
        return SceneManager.AllObjects(false).FirstOrDefault(g => g.name == name);
    }

    public static GameObject? FindWithTag(string tag) => SceneManager.AllObjects(false).FirstOrDefault(g => g.tag == tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneManager.AllObjects(false).Where(g => g.tag == tag).ToArray();

    /// <summary>Spawns the template registered under <paramref name="path"/> (for example "Zombies/Zombie").</summary>
    public static GameObject Spawn(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Templates.Spawn(path, position, rotation, parent);
}
