using System.Collections.Concurrent;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Game.Ui;

/// <summary>
/// Hands work finished on other threads (a mail sent in the background) back to the engine's main
/// thread: <see cref="Post"/> from any thread, and the actions run at the start of the next frame, in
/// order. Actions posted before an engine reset are dropped, since what they would touch is gone.
/// </summary>
public static class MainThreadQueue
{
    static readonly ConcurrentQueue<(int generation, Action action)> pending = new();
    static int generation;
    static bool installed;

    static MainThreadQueue() => Engine.Reseted += () =>
    {
        Interlocked.Increment(ref generation);
        pending.Clear();
        installed = false;
    };

    /// <summary>The current generation; background work captures it on the main thread and posts with it.</summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>Makes sure the queue is drained every frame; call on the main thread before handing work out.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Engine.AddSystem(FrameOrder.MainThreadWork, Drain);
    }

    /// <summary>Queues <paramref name="action"/> for the main thread, unless the engine has been reset since <paramref name="postedGeneration"/>.</summary>
    public static void Post(int postedGeneration, Action action) => pending.Enqueue((postedGeneration, action));

    /// <summary>True while actions wait for the next frame.</summary>
    public static bool HasPending => !pending.IsEmpty;

    static void Drain()
    {
        int current = Generation;
        while (pending.TryDequeue(out var item))
        {
            if (item.generation != current) continue;
            try { item.action(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }
    }
}
