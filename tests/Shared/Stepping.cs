using System.Diagnostics;

namespace Tests.Shared;

/// <summary>
/// The tests' one way to wait: step until a condition holds, within a limit, never sleeping. A limit in
/// frames is for what the frames themselves bring about (the engine's clock, a room server polled in the
/// same loop). A limit in wall-clock time (<see cref="ServerWait"/>) is for an answer that another thread
/// or process gives in real time (a profile server, a mail server), which the frames only deliver.
/// </summary>
public static class Stepping
{
    /// <summary>Five seconds of frames at 60 a second.</summary>
    public const int DefaultFrames = 300;

    /// <summary>How long an answer from a server on this machine is waited for before the test fails.</summary>
    public static readonly TimeSpan ServerWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Calls <paramref name="step"/> until <paramref name="condition"/> holds, checking it before each step
    /// and after the last; false when <paramref name="maxFrames"/> steps pass first.
    /// </summary>
    public static bool StepUntil(Action step, Func<bool> condition, int maxFrames = DefaultFrames)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition()) return true;
            step();
        }
        return condition();
    }

    /// <summary>
    /// Calls <paramref name="step"/> until <paramref name="condition"/> holds; false when
    /// <paramref name="wallLimit"/> passes first, however many steps that took.
    /// </summary>
    public static bool StepUntil(Action step, Func<bool> condition, TimeSpan wallLimit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > wallLimit) return false;
            step();
        }
        return true;
    }
}
