using Platform.Diagnostics;

namespace Platform.Audio;

/// <summary>
/// The sound card. Opened on first need in a window (the first sound that plays) or when asked
/// (<see cref="Open"/>); a headless engine never touches it. When there is no sound device, one log
/// line says so and everything goes on silently: sources keep their state and positions either way.
/// On Linux a machine with no sound card nodes (/dev/snd) and no sound server is not even tried, which
/// spares the sound library's complaints. The device stays open across engine resets until
/// <see cref="Close"/> or the end of the process.
/// </summary>
public static class AudioDevice
{
    /// <summary>The rate the mixer works at; the device converts it to its own.</summary>
    public const int OutputSampleRate = 48000;

    static readonly object gate = new();
    static bool tried;

    /// <summary>True while sound reaches a real device.</summary>
    public static bool IsOpen => RaylibAudioOutput.IsOpen;

    /// <summary>True when opening was tried and there was no working device: sounds play silently.</summary>
    public static bool IsUnavailable { get; private set; }

    /// <summary>Why a machine has no sound device, or null when it may have one; replaceable for tests.</summary>
    internal static Func<string?> FindMissingDevice { get; set; } = DefaultFindMissingDevice;

    /// <summary>Opens the device if it is not open yet; false (and one log line, the first time) when there is none.</summary>
    public static bool Open()
    {
        lock (gate)
        {
            if (IsOpen) return true;
            if (tried) return false;
            tried = true;
            var missing = FindMissingDevice();
            string problem = missing ?? "";
            if (missing is null && RaylibAudioOutput.TryOpen(OutputSampleRate, out problem))
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
                Log.Info($"Audio: playing at {OutputSampleRate} Hz");
                return true;
            }
            IsUnavailable = true;
            Log.Warning($"Audio: {problem}; the game plays without sound");
            return false;
        }
    }

    /// <summary>Stops the sound and releases the device.</summary>
    public static void Close()
    {
        lock (gate) RaylibAudioOutput.Close();
    }

    internal static void OpenOnFirstUse()
    {
        if (!tried) Open();
    }

    internal static void Publish(VoiceFrame[] voices)
    {
        if (IsOpen) RaylibAudioOutput.Submit(voices);
    }

    /// <summary>Lets a test try opening again, as a fresh process would.</summary>
    internal static void ForgetAttempt()
    {
        lock (gate)
        {
            tried = false;
            IsUnavailable = false;
        }
    }

    static string? DefaultFindMissingDevice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        return "no sound device found (no /dev/snd and no sound server)";
    }
}
