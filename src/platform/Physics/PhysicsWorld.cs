using Platform.Core;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Timing;

namespace Platform.Physics;

/// <summary>
/// The live colliders, bodies and sensors, and the frame's physics work. Colliders whose transform
/// changed are queued (the transform tells when its world pose stops being current) and brought up
/// to date before the next query or step, so a query always sees where things are now while only
/// what moved is refreshed.
/// </summary>
internal static class PhysicsWorld
{
    internal static readonly AabbTree tree = new();
    static readonly List<Collider> colliders = new();
    static readonly List<Collider> queue = new();
    internal static readonly List<Rigidbody> bodies = new();
    internal static readonly List<Sensor> sensors = new();
    static readonly List<Sensor> sensorBuffer = new();
    static readonly List<Rigidbody> bodyBuffer = new();
    static readonly Action tick = Tick;
    static bool installed;
    static double accumulator;

    static PhysicsWorld() => Engine.Reseted += Clear;

    public static List<Collider> Colliders => colliders;

    static void Install()
    {
        if (installed) return;
        installed = true;
        Engine.AddSystem(FrameOrder.Physics, tick);
    }

    public static void Register(Collider collider)
    {
        Install();
        collider.queued = false;
        collider.body = null;
        collider.Refresh(collider.transform.localToWorldMatrix);
        Attach(collider, FindBody(collider.transform));
        collider.proxy = tree.Add(collider.worldBox, collider);
        collider.index = colliders.Count;
        colliders.Add(collider);
    }

    public static void Unregister(Collider collider)
    {
        if (collider.proxy < 0) return;
        var area = tree.FatBox(collider.proxy);
        tree.Remove(collider.proxy);
        collider.proxy = -1;
        int last = colliders.Count - 1;
        if (collider.index >= 0 && collider.index <= last && colliders[collider.index] == collider)
        {
            colliders[collider.index] = colliders[last];
            colliders[collider.index].index = collider.index;
            colliders.RemoveAt(last);
        }
        collider.index = -1;
        Attach(collider, null);
        if (!collider.isTrigger) WakeBodiesNear(area);
    }

    public static void Register(Rigidbody body)
    {
        Install();
        body.registered = true;
        body.colliders.Clear();
        bodies.Add(body);
        QueueColliders(body);
    }

    public static void Unregister(Rigidbody body)
    {
        body.registered = false;
        bodies.Remove(body);
        foreach (var collider in body.colliders.ToArray()) Attach(collider, null);
        QueueColliders(body);
    }

    public static void Register(Sensor sensor)
    {
        Install();
        sensors.Add(sensor);
    }

    public static void Unregister(Sensor sensor) => sensors.Remove(sensor);

    /// <summary>Marks a collider for refreshing before the next query or step.</summary>
    public static void Queue(Collider collider)
    {
        if (collider.proxy < 0 || collider.queued) return;
        collider.queued = true;
        queue.Add(collider);
    }

    /// <summary>Refreshes every collider that moved or changed shape since the last call.</summary>
    public static void Sync()
    {
        if (queue.Count == 0) return;
        for (int i = 0; i < queue.Count; i++)
        {
            var collider = queue[i];
            collider.queued = false;
            if (collider.proxy < 0) continue;
            collider.Refresh(collider.transform.localToWorldMatrix);
            tree.Move(collider.proxy, collider.worldBox);
            // Moving under another parent can change the body a collider belongs to.
            var body = FindBody(collider.transform);
            if (body != collider.body) Attach(collider, body);
        }
        queue.Clear();
    }

    static Rigidbody? FindBody(Transform transform)
    {
        for (var t = transform; t is not null; t = t.parent)
            foreach (var component in t.gameObject.ComponentList)
                if (component is Rigidbody { registered: true } body) return body;
        return null;
    }

    static void Attach(Collider collider, Rigidbody? body)
    {
        if (collider.body == body) return;
        collider.body?.colliders.Remove(collider);
        collider.body = body;
        body?.colliders.Add(collider);
    }

    static void QueueColliders(Rigidbody body)
    {
        foreach (var collider in body.gameObject.GetComponentsInChildren<Collider>(includeInactive: false))
            Queue(collider);
    }

    static void WakeBodiesNear(in Aabb area)
    {
        foreach (var body in bodies)
        {
            if (!body.sleeping || body.isKinematic) continue;
            foreach (var collider in body.colliders)
                if (collider.proxy >= 0 && collider.worldBox.Overlaps(area.Expanded(AabbTree.Margin)))
                {
                    body.WakeUp();
                    break;
                }
        }
    }

    static void Tick()
    {
        Sync();
        if (!Physics.simulationPaused)
        {
            accumulator += Math.Min(Time.deltaTime, Physics.maximumDeltaTime);
            double step = Physics.fixedDeltaTime;
            // A hair of slack so that frames which add up to a step exactly do not wait for the next one.
            while (accumulator >= step - 1e-7)
            {
                Simulate((float)step);
                accumulator -= step;
            }
            if (accumulator < 0) accumulator = 0;
        }
        TriggerTracker.Update();
        // Copied first: a listener may switch sensors on or off.
        sensorBuffer.Clear();
        sensorBuffer.AddRange(sensors);
        foreach (var sensor in sensorBuffer)
        {
            if (!sensor.isActiveAndEnabled) continue;
            try { sensor.Pulse(); }
            catch (Exception e) { Log.Error($"sensor {sensor.GetType().Name} on '{sensor.name}' failed: {e}"); }
        }
        sensorBuffer.Clear();
    }

    /// <summary>Advances every awake body by one step of <paramref name="seconds"/>.</summary>
    public static void Simulate(float seconds)
    {
        if (!(seconds > 0f)) return;
        Sync();
        bodyBuffer.Clear();
        bodyBuffer.AddRange(bodies);
        foreach (var body in bodyBuffer)
            if (body.registered) BodySolver.Step(body, seconds, Physics.gravity);
        bodyBuffer.Clear();
    }

    static void Clear()
    {
        foreach (var collider in colliders) collider.Forget();
        foreach (var collider in queue) collider.Forget();
        colliders.Clear();
        queue.Clear();
        foreach (var body in bodies) body.registered = false;
        bodies.Clear();
        sensors.Clear();
        tree.Clear();
        TriggerTracker.Clear();
        accumulator = 0;
        installed = false;
    }

}
