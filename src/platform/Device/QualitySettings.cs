using Platform.Diagnostics;

namespace Platform.Device;

/// <summary>
/// Rendering quality levels by index ("Low", "Medium", "High"). The renderer listens to
/// <see cref="Changed"/>; the choice is not stored anywhere, the game decides it at every start.
/// </summary>
public static class QualitySettings
{
    /// <summary>The level at start and after an engine reset: the highest.</summary>
    public const int DefaultLevel = 2;

    static readonly string[] levelNames = ["Low", "Medium", "High"];
    static int level = DefaultLevel;

    static QualitySettings() => DeviceLifetime.Hook();

    /// <summary>The level names, lowest first; a level is an index into this list.</summary>
    public static IReadOnlyList<string> names => levelNames;

    /// <summary>Raised after the level changes, with the new level.</summary>
    public static event Action<int>? Changed;

    public static int GetQualityLevel() => level;

    public static string GetQualityLevelName() => levelNames[level];

    /// <summary>Sets the level; an index outside the list is brought to the nearest level, with a log line.</summary>
    public static void SetQualityLevel(int index)
    {
        int clamped = Math.Clamp(index, 0, levelNames.Length - 1);
        if (clamped != index) Log.Warning($"Quality level {index} does not exist; using {clamped} ({levelNames[clamped]})");
        if (clamped == level) return;
        level = clamped;
        Changed?.Invoke(level);
    }

    internal static void OnEngineReset()
    {
        level = DefaultLevel;
        Changed = null;
    }
}
