using Platform.Runtime;
using Platform.Scenes;

namespace Platform.Core;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components.
/// A destroyed object stays reachable until the end of the frame and then reads as false.
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId = 1;

    protected EngineObject() => InstanceId = nextInstanceId++;

    public int InstanceId { get; private set; }

    /// <summary>A field-by-field copy with a fresh identity, for cloning.</summary>
    internal EngineObject CopyForClone()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.InstanceId = nextInstanceId++;
        copy.IsPendingDestroy = false;
        copy.IsDestroyed = false;
        return copy;
    }
    public virtual string name { get; set; } = "";

    /// <summary>True once the object has really been removed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the removal at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>An object reads as true while it exists and has not been removed.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Removes the object (a game object with its children, or one component) at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Removes the object at the end of the frame once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.destruction.Schedule(obj, delaySeconds);
    }

    /// <summary>Removes the object now. Meant for tools and tests; game code uses <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.destruction.RemoveNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }

    /// <summary>Creates a copy of a game object, its children and their components.</summary>
    public static GameObject Instantiate(GameObject original) => ObjectCloner.Clone(original, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) => ObjectCloner.Clone(original, parent);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var copy = ObjectCloner.Clone(original, null);
        copy.transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>The first component of type T in the loaded scenes, in scene and hierarchy order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => SceneManager.AllObjects(includeInactive).SelectMany(g => g.GetComponents<T>()).FirstOrDefault();

    /// <summary>Every component of type T in the loaded scenes, in scene and hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => SceneManager.AllObjects(includeInactive).SelectMany(g => g.GetComponents<T>()).ToArray();

    public override string ToString() => $"{name} ({GetType().Name})";
}
