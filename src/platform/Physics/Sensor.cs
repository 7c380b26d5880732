using Platform.Core;
using Platform.Diagnostics;

namespace Platform.Physics;

/// <summary>
/// Lists the objects a sensor detects, refreshed once a frame in the update systems (after the
/// bodies move) or at once by <see cref="Pulse"/>. What counts as detected: a collider on one of the
/// layers in <see cref="detectsOnLayers"/>, solid unless <see cref="detectsTriggers"/>, and, when
/// <see cref="detectsComponent"/> is set, on an object that carries that component or below one (the
/// object listed is then the one carrying it, so every collider of a character counts as that
/// character), and accepted by <see cref="filter"/>. The sensor's own object, what is below it and
/// what is above it are never detected unless <see cref="ignoresOwnObjects"/> is turned off.
/// <para>
/// <see cref="DetectedObjects"/> keeps the order in which objects were detected (the longest-detected
/// first). Objects destroyed since the last refresh are dropped from it when it is read. Losses are
/// announced before new detections; both through <see cref="Detected"/> and <see cref="Lost"/>.
/// A copy made with Instantiate starts with nothing detected and no listeners.
/// </para>
/// </summary>
public abstract class Sensor : Behaviour
{
    /// <summary>Detections the sensor's tables hold before they first grow.</summary>
    internal const int TypicalDetections = 8;

    List<GameObject> detected = new(TypicalDetections);
    HashSet<GameObject> detectedSet = new(TypicalDetections);
    List<GameObject> dropped = new();
    List<GameObject> found = new(TypicalDetections);
    HashSet<GameObject> foundSet = new(TypicalDetections);
    List<GameObject> lost = new(TypicalDetections);
    List<GameObject> added = new(TypicalDetections);
    int identity;

    protected Sensor() => identity = InstanceId;

    public LayerMask detectsOnLayers { get; set; } = LayerMask.Everything;

    /// <summary>When set, only objects carrying a component of this type (on a collider's object or above it) are detected.</summary>
    public Type? detectsComponent { get; set; }

    /// <summary>When set, only objects it accepts are detected.</summary>
    public Func<GameObject, bool>? filter { get; set; }

    /// <summary>Whether trigger colliders can be detected; false unless set.</summary>
    public bool detectsTriggers { get; set; }

    /// <summary>Leaves out the sensor's own object, its children and its parents (the body carrying it); true unless set.</summary>
    public bool ignoresOwnObjects { get; set; } = true;

    Action<GameObject, Sensor>? detectedHandlers, lostHandlers;
    // Each handler on its own, so one that fails does not keep the news from the others; kept until the handlers change.
    Delegate[]? detectedCalls, lostCalls;

    /// <summary>An object was detected.</summary>
    public event Action<GameObject, Sensor>? Detected
    {
        add { detectedHandlers += value; detectedCalls = null; }
        remove { detectedHandlers -= value; detectedCalls = null; }
    }

    /// <summary>A detected object is no longer detected (it left, was switched off or was destroyed, or the sensor was switched off).</summary>
    public event Action<GameObject, Sensor>? Lost
    {
        add { lostHandlers += value; lostCalls = null; }
        remove { lostHandlers -= value; lostCalls = null; }
    }

    /// <summary>Only objects carrying <typeparamref name="T"/> are detected from now on.</summary>
    public void DetectOnly<T>() where T : Component => detectsComponent = typeof(T);

    /// <summary>What the sensor detects now, in the order detected.</summary>
    public IReadOnlyList<GameObject> DetectedObjects
    {
        get
        {
            DropDestroyed();
            return detected;
        }
    }

    public bool IsDetected(GameObject? go)
    {
        DropDestroyed();
        return go is not null && detectedSet.Contains(go);
    }

    /// <summary>The detected object nearest to the sensor, or null.</summary>
    public GameObject? GetNearestDetection()
    {
        DropDestroyed();
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var go in detected)
        {
            float d = DistanceTo(go);
            if (d < bestDistance) { bestDistance = d; best = go; }
        }
        return best;
    }

    /// <summary>The <typeparamref name="T"/> of the nearest detected object that has one (on it or above it), or null.</summary>
    public T? GetNearestDetection<T>() where T : class
    {
        DropDestroyed();
        T? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var go in detected)
        {
            var component = go.GetComponentInParent<T>();
            if (component is null) continue;
            float d = DistanceTo(go);
            if (d < bestDistance) { bestDistance = d; best = component; }
        }
        return best;
    }

    /// <summary>The <typeparamref name="T"/> of every detected object that has one (on it or above it), in the order detected.</summary>
    public List<T> GetDetectedComponents<T>() where T : class
    {
        DropDestroyed();
        var list = new List<T>();
        foreach (var go in detected)
            if (go.GetComponentInParent<T>() is { } component) list.Add(component);
        return list;
    }

    /// <summary>Looks again now and announces what was lost and what was detected.</summary>
    public void Pulse()
    {
        found.Clear();
        foundSet.Clear();
        Gather();

        lost.Clear();
        added.Clear();
        lost.AddRange(dropped);
        dropped.Clear();
        int kept = 0;
        for (int i = 0; i < detected.Count; i++)
        {
            var go = detected[i];
            if (foundSet.Contains(go) && go) detected[kept++] = go;
            else
            {
                lost.Add(go);
                detectedSet.Remove(go);
            }
        }
        detected.RemoveRange(kept, detected.Count - kept);
        foreach (var go in found)
            if (detectedSet.Add(go))
            {
                detected.Add(go);
                added.Add(go);
            }

        // Listeners may look again from inside; they get copies of the news.
        if (lost.Count > 0) AnnounceAll(lost, detected: false);
        if (added.Count > 0) AnnounceAll(added, detected: true);
    }

    void AnnounceAll(List<GameObject> news, bool detected)
    {
        int count = news.Count;
        var copy = Scratch<GameObject>.Copy(news);
        try
        {
            for (int i = 0; i < count; i++) Announce(copy[i], detected);
        }
        finally { Scratch<GameObject>.Return(copy); }
    }

    /// <summary>Looks for candidates and passes each to <see cref="Consider"/>.</summary>
    internal abstract void Gather();

    /// <summary>How far a detected object is, for <see cref="GetNearestDetection()"/>.</summary>
    internal abstract float DistanceTo(GameObject go);

    /// <summary>The object a collider stands for, or null when the sensor does not detect it.</summary>
    internal GameObject? Resolve(Collider collider)
    {
        var go = collider.gameObject;
        if (!detectsOnLayers.Contains(go.layer)) return null;
        if (collider.isTrigger && !detectsTriggers) return null;
        var target = go;
        if (detectsComponent is not null)
        {
            var carrier = Carrier(collider.transform, detectsComponent);
            if (carrier is null) return null;
            target = carrier;
        }
        if (ignoresOwnObjects && (IsOwn(go) || IsOwn(target))) return null;
        if (filter is not null && !filter(target)) return null;
        return target;
    }

    internal bool IsOwn(GameObject go) => go.transform.IsChildOf(transform) || transform.IsChildOf(go.transform);

    /// <summary>Adds a detected object to this refresh; true if it was not there yet.</summary>
    internal bool Consider(GameObject target)
    {
        if (!foundSet.Add(target)) return false;
        found.Add(target);
        return true;
    }

    static GameObject? Carrier(Transform from, Type type)
    {
        for (var t = from; t is not null; t = t.parent)
            foreach (var component in t.gameObject.ComponentList)
                if (!component.IsDestroyed && type.IsInstanceOfType(component)) return t.gameObject;
        return null;
    }

    void DropDestroyed()
    {
        for (int i = detected.Count - 1; i >= 0; i--)
        {
            var go = detected[i];
            if (go) continue;
            detected.RemoveAt(i);
            detectedSet.Remove(go);
            dropped.Insert(0, go);
        }
    }

    void Announce(GameObject go, bool detected)
    {
        var calls = detected
            ? detectedCalls ??= detectedHandlers?.GetInvocationList() ?? []
            : lostCalls ??= lostHandlers?.GetInvocationList() ?? [];
        foreach (var handler in calls)
        {
            try { ((Action<GameObject, Sensor>)handler)(go, this); }
            catch (Exception e) { Log.Error($"{(detected ? "Detected" : "Lost")} listener of the sensor on '{name}' failed: {e}"); }
        }
    }

    protected internal override void OnEnable()
    {
        if (identity != InstanceId)
        {
            // A copy (Instantiate) starts empty, with no listeners: those were the original's.
            identity = InstanceId;
            detectedHandlers = lostHandlers = null;
            detectedCalls = lostCalls = null;
            detected = new List<GameObject>(TypicalDetections);
            detectedSet = new HashSet<GameObject>(TypicalDetections);
            dropped = new List<GameObject>();
            found = new List<GameObject>(TypicalDetections);
            foundSet = new HashSet<GameObject>(TypicalDetections);
            lost = new List<GameObject>(TypicalDetections);
            added = new List<GameObject>(TypicalDetections);
        }
        PhysicsWorld.Register(this);
    }

    protected internal override void OnDisable()
    {
        PhysicsWorld.Unregister(this);
        var gone = new List<GameObject>(dropped);
        gone.AddRange(detected);
        detected.Clear();
        detectedSet.Clear();
        dropped.Clear();
        foreach (var go in gone) Announce(go, detected: false);
    }
}
