/*
 * Turns changes of a component's state into guarded Awake, OnEnable and OnDisable calls. Work
 * arrives when a component is added, when its enabled flag is switched, or when
 * GameObject.SetActive or Transform.SetParent changes whether an object is active in the
 * hierarchy. The flags awoken and enableCalled on the component decide which calls are due, so
 * Awake runs before OnEnable and neither is repeated for the same state.
 */
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Timing;

namespace Platform.Core;

/// <summary>Delivers the component calls when components are added, enabled, activated and removed.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// On an inactive object nothing runs yet; ActiveChanged awakens the component once the object
    /// becomes active.
    /// </summary>
    internal static void Added(Component component)
    {
        if (!component.gameObject.activeInHierarchy) return;
        Awaken(component);
        // Tested after Awake, because Awake itself may disable or destroy the component.
        if (component is Behaviour { enabled: true } behaviour && !component.IsDestroyed) Enable(behaviour);
    }

    internal static void EnabledChanged(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed || !behaviour.awoken || !behaviour.gameObject.activeInHierarchy) return;
        if (behaviour.enabled && !behaviour.enableCalled) Enable(behaviour);
        else if (!behaviour.enabled && behaviour.enableCalled) Disable(behaviour);
    }

    internal static void ActiveChanged(GameObject root, bool isActive)
    {
        // Both loops walk snapshots, since the calls run game code that may add, remove or
        // reparent objects.
        foreach (var go in root.SelfAndDescendants().ToArray())
        {
            // Children that are switched off themselves keep their state.
            if (go.activeInHierarchy != isActive) continue;
            foreach (var component in go.Components.ToArray())
            {
                if (component.IsDestroyed) continue;
                if (isActive)
                {
                    Awaken(component);
                    if (component is Behaviour { enabled: true, enableCalled: false } b && go.activeInHierarchy) Enable(b);
                }
                else if (component is Behaviour b)
                {
                    if (b.enableCalled) Disable(b);
                    Routines.StopAll(b);
                }
            }
        }
    }

    internal static void Awaken(Component component)
    {
        if (component.awoken) return;
        // Set before the call, so switching the object off and on inside Awake cannot run it
        // again.
        component.awoken = true;
        Guard(component, "Awake", component.Awake);
    }

    internal static void Enable(Behaviour behaviour)
    {
        // Bookkeeping comes before OnEnable, so a behaviour that disables itself there is seen as
        // enabled and properly taken out by Disable.
        behaviour.enableCalled = true;
        Engine.behaviours.Add(behaviour);
        if (!behaviour.started) Engine.QueueStart(behaviour);
        Guard(behaviour, "OnEnable", behaviour.OnEnable);
    }

    internal static void Disable(Behaviour behaviour)
    {
        behaviour.enableCalled = false;
        Engine.behaviours.Remove(behaviour);
        Guard(behaviour, "OnDisable", behaviour.OnDisable);
    }

    /// <summary>Runs one component call; a failure is logged and the frame goes on.</summary>
    internal static void Guard(Component component, string call, Action action)
    {
        try { action(); }
        catch (Exception e) { Report(component, call, e); }
    }

    internal static void Report(Component component, string call, Exception e)
        => Log.Error($"{call} of {component.GetType().Name} on '{component.name}' failed: {e}");
}
