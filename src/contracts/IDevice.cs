namespace Game.Contracts;

/// <summary>
/// One running copy of the game as a test sees it. Each device keeps its own engine, scenes, clock and
/// stores; the test reaches it only through this interface, so it never names the game's own types.
/// All calls come from one thread, the one that steps the devices.
/// </summary>
public interface IDevice : IDisposable
{
    /// <summary>The name given at boot; empty before.</summary>
    string Name { get; }

    /// <summary>Starts a fresh engine, registers the game and queues the start scene (loaded during the first step).</summary>
    void Boot(DeviceOptions options);

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    void Step(double seconds);

    /// <summary>Frames stepped since boot.</summary>
    int FrameCount { get; }

    /// <summary>Seconds the device's clock has run since boot, whatever its time scale.</summary>
    double Time { get; }

    /// <summary>
    /// Reads state: "scenes" (loaded scene names, one a line), "objects" (count), "find NAME" ("true" or
    /// "false"), "log [N]" (the last lines), "key NAME" (held this frame), "mouse" ("x,y"), "datafolder",
    /// "setting KEY". The game adds its own queries.
    /// An unknown query throws <see cref="ArgumentException"/> naming the known ones.
    /// </summary>
    string Probe(string query);

    /// <summary>
    /// Acts on the device as a developer would: "spawn NAME", "destroy NAME", "load SCENE". The game adds
    /// its own commands. Returns a short answer; an unknown command throws <see cref="ArgumentException"/>.
    /// </summary>
    string Command(string command);

    /// <summary>The device's simulated keyboard and mouse.</summary>
    IDeviceInput Input { get; }
}
