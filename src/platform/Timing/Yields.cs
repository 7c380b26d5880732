namespace Platform.Timing;

/// <summary>What a timed routine can wait for. Yielding null waits for the next frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting; asked once per frame.</summary>
    internal abstract bool KeepWaiting();
    internal virtual void Begin() { }
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    double until;
    public float Seconds { get; } = seconds;
    internal override void Begin() => until = Time.timeAsDouble + Seconds;
    internal override bool KeepWaiting() => Time.timeAsDouble < until - 1e-9;
}

/// <summary>Waits a number of seconds whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    double until;
    internal override void Begin() => until = Time.unscaledTimeAsDouble + seconds;
    internal override bool KeepWaiting() => Time.unscaledTimeAsDouble < until - 1e-9;
}

/// <summary>Waits until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting() => false;
}

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting() => !condition();
}

/// <summary>Waits while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting() => condition();
}

/// <summary>Waits until a number of further frames have begun.</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    int target;
    internal override void Begin() => target = Time.frameCount + frames;
    internal override bool KeepWaiting() => Time.frameCount < target;
}
