using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.Runtime;

/// <summary>
/// The frame loop. Whoever hosts the engine (the window, a headless test, a benchmark) calls
/// <see cref="Step"/> once per frame with the frame's length. One frame runs:
/// clock, early systems (input, network), scene operations, pending starts, updates, routines,
/// update systems (tweens, physics ...), late updates, late systems, drawing,
/// end-of-frame routines, end-of-frame systems, and finally the removal of destroyed objects.
/// </summary>
public static class Engine
{
    static readonly List<(FramePhase phase, int order, Action action)> systems = new();
    static readonly List<Behaviour> starting = new();

    internal static readonly BehaviourSet Behaviours = new();
    internal static readonly Destruction Destruction = new();

    /// <summary>True in a host with no window and no GPU.</summary>
    public static bool IsHeadless { get; private set; } = true;

    public static bool IsInFrame { get; private set; }

    /// <summary>Raised when something asks the application to quit; the host ends its loop.</summary>
    public static event Action? QuitRequested;

    public static bool QuitWasRequested { get; private set; }

    /// <summary>Forgets every scene, object, routine and system: a fresh engine, as at start.</summary>
    public static void Reset(bool headless = true)
    {
        // Objects of the old engine read as gone, so stale references held in statics do not pass for live ones.
        foreach (var go in SceneManager.AllObjects(includeInactive: true).ToArray())
        {
            foreach (var component in go.Components) component.IsDestroyed = true;
            go.IsDestroyed = true;
        }
        IsHeadless = headless;
        systems.Clear();
        starting.Clear();
        Behaviours.Clear();
        Destruction.Clear();
        Routines.Clear();
        SceneManager.Reset();
        SceneRegistry.Clear();
        Templates.Clear();
        Time.Reset();
        Device.Screen.Reset();
        QuitRequested = null;
        QuitWasRequested = false;
        Reseted?.Invoke();
    }

    /// <summary>
    /// Lets engine services forget their state on <see cref="Reset"/>. Subscribe once (from a static
    /// constructor): the subscriptions themselves survive resets.
    /// </summary>
    public static event Action? Reseted;

    /// <summary>Adds work to a phase of every frame; lower order runs first, equal orders in the order added.</summary>
    public static void AddSystem(FramePhase phase, Action action, int order = 0)
    {
        // After every system of the same phase and order added before it: List.Sort is not stable.
        int at = systems.FindIndex(s => s.phase > phase || (s.phase == phase && s.order > order));
        systems.Insert(at < 0 ? systems.Count : at, (phase, order, action));
    }

    public static void RemoveSystem(Action action) => systems.RemoveAll(s => s.action == action);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public static void Step(double deltaSeconds)
    {
        IsInFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            RunSystems(FramePhase.EarlyUpdate);
            SceneManager.Tick();
            RunStarts();
            foreach (var b in Behaviours.Snapshot())
                if (b.enableCalled && b.started) Lifecycle.Guard(b, "Update", b.Update);
            Routines.Tick();
            RunSystems(FramePhase.Update);
            foreach (var b in Behaviours.Snapshot())
                if (b.enableCalled && b.started) Lifecycle.Guard(b, "LateUpdate", b.LateUpdate);
            RunSystems(FramePhase.LateUpdate);
            RunSystems(FramePhase.Render);
            Routines.TickEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            Destruction.Flush();
        }
        finally { IsInFrame = false; }
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public static void Run(int frames, double deltaSeconds = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Runs frames until the condition holds or the time limit of game time has passed; true if it held.</summary>
    public static bool RunUntil(Func<bool> condition, double maxSeconds, double deltaSeconds = 1.0 / 60.0)
    {
        double end = Time.unscaledTimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Time.unscaledTimeAsDouble >= end) return false;
            Step(deltaSeconds);
        }
        return true;
    }

    public static void Quit()
    {
        Log.Info("quit requested");
        QuitWasRequested = true;
        QuitRequested?.Invoke();
    }

    internal static void QueueStart(Behaviour behaviour) => starting.Add(behaviour);

    static void RunStarts()
    {
        // Behaviours enabled while others start get their start in the same pass.
        while (starting.Count > 0)
        {
            var batch = starting.ToArray();
            starting.Clear();
            foreach (var b in batch)
            {
                if (b.started || !b.enableCalled) continue;
                b.started = true;
                Lifecycle.Guard(b, "Start", b.Start);
            }
        }
    }

    static void RunSystems(FramePhase phase)
    {
        foreach (var (p, _, action) in systems.ToArray())
        {
            if (p != phase) continue;
            try { action(); }
            catch (Exception e) { Log.Error($"{phase} system {action.Method.DeclaringType?.Name}.{action.Method.Name} failed: {e}"); }
        }
    }
}
