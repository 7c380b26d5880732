namespace Platform.Timing;

/// <summary>
/// The engine clock. It moves only when the frame loop is stepped, so a test that steps
/// frames of a chosen length sees exactly the time it asked for.
/// </summary>
public static class Time
{
    /// <summary>Seconds of game time since the previous frame (scaled by <see cref="timeScale"/>).</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Seconds since the previous frame, whatever the time scale.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Seconds of game time since start.</summary>
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; private set; }

    /// <summary>Seconds since start, whatever the time scale.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; private set; }

    /// <summary>Seconds since start of the clock; the same as unscaled time here.</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;

    /// <summary>Frames begun since start; the first frame is number 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Multiplies game time: 0 stops it, 1 is real speed.</summary>
    public static float timeScale { get; set; } = 1f;

    internal static void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) seconds = 0;
        unscaledDeltaTime = (float)seconds;
        deltaTime = (float)(seconds * timeScale);
        unscaledTimeAsDouble += seconds;
        timeAsDouble += seconds * timeScale;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
        timeScale = 1f;
    }
}
