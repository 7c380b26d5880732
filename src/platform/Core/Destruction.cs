/*
 * Queues objects for removal and tears them down when Flush runs. Schedule puts an object in the
 * pending list, or in the delayed list until its game time comes; Flush moves due entries across
 * and then empties the pending list. RemoveNow does the teardown itself and can also be called
 * directly.
 */
using Platform.Timing;

namespace Platform.Core;

/// <summary>Collects destroyed objects during the frame and removes them at its end.</summary>
internal sealed class Destruction
{
    readonly List<EngineObject> pending = new();
    readonly List<(EngineObject target, double dueTime)> delayed = new();

    internal void Schedule(EngineObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            delayed.Add((obj, Time.timeAsDouble + delaySeconds));
            return;
        }
        if (obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        pending.Add(obj);
    }

    /// <summary>Removes everything whose time has come; objects destroyed while removing are removed too.</summary>
    internal void Flush()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].dueTime > Time.timeAsDouble) continue;
            Schedule(delayed[i].target, 0f);
            delayed.RemoveAt(i);
        }
        while (pending.Count > 0)
        {
            // The batch is copied and the list cleared first, because OnDestroy code may schedule
            // more objects; the outer loop picks those up.
            var batch = pending.ToArray();
            pending.Clear();
            foreach (var obj in batch) RemoveNow(obj);
        }
    }

    internal void RemoveNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: RemoveGameObject(go); break;
            // Has to precede the Component case: removing a transform takes its whole game object
            // with it.
            case Transform t: RemoveGameObject(t.gameObject); break;
            case Component c: RemoveComponent(c); c.gameObject.Detach(c); break;
        }
    }

    internal void Clear()
    {
        pending.Clear();
        delayed.Clear();
    }

    static void RemoveGameObject(GameObject root)
    {
        var all = root.SelfAndDescendants().ToArray();
        foreach (var go in all)
            foreach (var component in go.Components.ToArray())
                RemoveComponent(component);
        // Marked only after the components are gone, so their OnDestroy still sees these game
        // objects as existing.
        foreach (var go in all) go.IsDestroyed = true;
        root.transform.DetachFromParent();
    }

    static void RemoveComponent(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Behaviour b)
        {
            if (b.enableCalled) Lifecycle.Disable(b);
            Routines.StopAll(b);
        }
        // A component that never woke gets no OnDestroy call.
        if (component.awoken && component is not Transform) Lifecycle.Guard(component, "OnDestroy", component.OnDestroy);
        component.IsDestroyed = true;
    }
}
