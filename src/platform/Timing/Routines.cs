using System.Collections;
using Platform.Diagnostics;

namespace Platform.Timing;

/// <summary>
/// Runs the timed routines once per frame, after the frame updates, and again at the end of
/// the frame for those waiting for it. A routine that fails is logged and dropped.
/// </summary>
public static class Routines
{
    static readonly List<Routine> running = new();
    static readonly Predicate<Routine> finished = r => !r.IsRunning;

    /// <summary>Starts a routine. It runs at once up to its first wait, as a call would.</summary>
    public static Routine Start(IEnumerator body, object? owner = null)
    {
        var routine = new Routine(body, owner);
        if (Advance(routine)) running.Add(routine);
        return routine;
    }

    public static void StopAll(object owner)
    {
        foreach (var routine in running)
            if (ReferenceEquals(routine.Owner, owner)) routine.Stop();
    }

    public static int Count => running.Count(r => r.IsRunning);

    /// <summary>Moves on every routine that is not waiting for the end of the frame.</summary>
    internal static void Tick() => Run(endOfFrame: false);

    /// <summary>Moves on the routines waiting for the end of the frame.</summary>
    internal static void TickEndOfFrame() => Run(endOfFrame: true);

    internal static void Clear() => running.Clear();

    static void Run(bool endOfFrame)
    {
        // Routines started during this pass are added at the end and wait for the next one; stopped ones
        // are only marked, and leave the list after the pass.
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var routine = running[i];
            if (!routine.IsRunning || routine.WaitsForEndOfFrame != endOfFrame) continue;
            Advance(routine);
        }
        running.RemoveAll(finished);
    }

    static bool Advance(Routine routine)
    {
        try { return routine.Step(); }
        catch (Exception e)
        {
            routine.Stop();
            Log.Error($"timed routine of {routine.Owner?.GetType().Name ?? "nobody"} failed: {e}");
            return false;
        }
    }
}
