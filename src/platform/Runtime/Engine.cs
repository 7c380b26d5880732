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
/// Where each system runs is listed in <see cref="FrameOrder"/>. A steady frame allocates nothing.
/// </summary>
public static class Engine
{
    static readonly List<(FramePhase phase, int order, Action action, string work)> systems = new();
    // What each phase runs, in order; made again only when a system is added or removed.
    static readonly (Action action, string work)[][] phaseSystems = new (Action, string)[Enum.GetValues<FramePhase>().Length][];
    static bool systemsChanged = true;
    static readonly List<Behaviour> starting = new();

    internal static readonly BehaviourSet behaviours = new();
    internal static readonly Destruction destruction = new();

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
        systemsChanged = true;
        starting.Clear();
        behaviours.Clear();
        destruction.Clear();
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

    /// <summary>Adds work to every frame at its place in <see cref="FrameOrder"/>.</summary>
    public static void AddSystem(FrameSlot slot, Action action) => Insert(slot.Phase, slot.Order, action, slot.Work);

    /// <summary>Adds work to a phase of every frame; lower order runs first, equal orders in the order added.</summary>
    public static void AddSystem(FramePhase phase, Action action, int order = 0)
        => Insert(phase, order, action, $"{action.Method.DeclaringType?.Name}.{action.Method.Name}");

    /// <summary>The systems of every frame, in the order they run (for tests of the frame's make-up).</summary>
    internal static IEnumerable<(FramePhase phase, int order, string work)> Systems => systems.Select(s => (s.phase, s.order, s.work));

    public static void RemoveSystem(Action action)
    {
        if (systems.RemoveAll(s => s.action == action) > 0) systemsChanged = true;
    }

    static void Insert(FramePhase phase, int order, Action action, string work)
    {
        // After every system of the same phase and order added before it: List.Sort is not stable.
        int at = systems.FindIndex(s => s.phase > phase || (s.phase == phase && s.order > order));
        systems.Insert(at < 0 ? systems.Count : at, (phase, order, action, work));
        systemsChanged = true;
    }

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
            RunUpdates(late: false);
            Routines.Tick();
            RunSystems(FramePhase.Update);
            RunUpdates(late: true);
            RunSystems(FramePhase.LateUpdate);
            RunSystems(FramePhase.Render);
            Routines.TickEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            destruction.Flush();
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

    /// <summary>Update (or LateUpdate) of every enabled behaviour that has started; a failing one is logged.</summary>
    static void RunUpdates(bool late)
    {
        foreach (var b in behaviours.Snapshot())
        {
            if (!b.enableCalled || !b.started) continue;
            // Called directly rather than through Lifecycle.Guard: a delegate per behaviour per frame adds up.
            try
            {
                if (late) b.LateUpdate();
                else b.Update();
            }
            catch (Exception e) { Lifecycle.Report(b, late ? "LateUpdate" : "Update", e); }
        }
    }

    static void RunSystems(FramePhase phase)
    {
        if (systemsChanged)
        {
            systemsChanged = false;
            foreach (var p in Enum.GetValues<FramePhase>())
                phaseSystems[(int)p] = systems.Where(s => s.phase == p).Select(s => (s.action, s.work)).ToArray();
        }
        // The array is not changed in place, so systems added or removed meanwhile take effect next time.
        foreach (var (action, work) in phaseSystems[(int)phase])
        {
            try { action(); }
            catch (Exception e) { Log.Error($"{phase} system ({work}) failed: {e}"); }
        }
    }
}
