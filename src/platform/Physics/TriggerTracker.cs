using Platform.Core;
using Platform.Diagnostics;

namespace Platform.Physics;

/// <summary>
/// Finds, once a frame, which solid colliders touch which triggers, and tells the behaviours that
/// want to know (<see cref="ITriggerHandler"/>) about the pairs that began or ended. Exits come before
/// enters; within each, by trigger and then by collider, both in the order they were made. A collider switched off or removed while inside
/// a trigger leaves it at the next check.
/// </summary>
internal static class TriggerTracker
{
    // Sized for a busy level, so they do not grow as a frame comes that is busier than any before.
    static List<(Collider trigger, Collider other)> current = new(Physics.ScratchCapacity);
    static List<(Collider trigger, Collider other)> previous = new(Physics.ScratchCapacity);
    static HashSet<(Collider, Collider)> currentSet = new(Physics.ScratchCapacity);
    static HashSet<(Collider, Collider)> previousSet = new(Physics.ScratchCapacity);
    static readonly List<Collider> candidates = new(Physics.ScratchCapacity);
    static readonly List<Collider> triggers = new(Physics.ScratchCapacity);
    static readonly List<ITriggerHandler> handlers = new();
    static readonly Comparison<Collider> byCreation = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    public static void Update()
    {
        (current, previous) = (previous, current);
        (currentSet, previousSet) = (previousSet, currentSet);
        current.Clear();
        currentSet.Clear();

        triggers.Clear();
        foreach (var collider in PhysicsWorld.Colliders)
            if (collider.isTrigger) triggers.Add(collider);
        if (triggers.Count > 1) triggers.Sort(byCreation);
        foreach (var trigger in triggers)
        {
            candidates.Clear();
            PhysicsWorld.tree.Query(trigger.worldBox, candidates);
            if (candidates.Count > 1) candidates.Sort(byCreation);
            foreach (var other in candidates)
            {
                if (other == trigger || other.isTrigger || other.proxy < 0) continue;
                // Parts of one object or of one body do not trigger each other.
                if (other.gameObject == trigger.gameObject || (other.body is not null && other.body == trigger.body)) continue;
                if (!trigger.worldBox.Overlaps(other.worldBox) || !trigger.Overlaps(other)) continue;
                current.Add((trigger, other));
                currentSet.Add((trigger, other));
            }
        }

        foreach (var pair in previous)
            if (!currentSet.Contains(pair)) Tell(pair.trigger, pair.other, enter: false);
        foreach (var pair in current)
            if (!previousSet.Contains(pair)) Tell(pair.trigger, pair.other, enter: true);
    }

    static void Tell(Collider trigger, Collider other, bool enter)
    {
        handlers.Clear();
        Collect(trigger.gameObject);
        int triggerSide = handlers.Count;
        Collect(other.gameObject);
        var body = other.body;
        if (body is not null && body.gameObject != other.gameObject) Collect(body.gameObject);
        // Handlers may cause other enters and exits (switching colliders off, say), which use the same list.
        int count = handlers.Count;
        var calls = Scratch<ITriggerHandler>.Copy(handlers);
        try
        {
            for (int i = 0; i < count; i++) Call(calls[i], i < triggerSide ? other : trigger, enter);
        }
        finally { Scratch<ITriggerHandler>.Return(calls); }
    }

    static void Call(ITriggerHandler handler, Collider argument, bool enter)
    {
        if (handler is Behaviour behaviour && !behaviour.isActiveAndEnabled) return;
        try
        {
            if (enter) handler.OnTriggerEnter(argument);
            else handler.OnTriggerExit(argument);
        }
        catch (Exception e)
        {
            Log.Error($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {handler.GetType().Name} failed: {e}");
        }
    }

    static void Collect(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var component in go.ComponentList)
            if (component is ITriggerHandler handler && !component.IsDestroyed) handlers.Add(handler);
    }

    public static void Clear()
    {
        current.Clear();
        previous.Clear();
        currentSet.Clear();
        previousSet.Clear();
    }
}
