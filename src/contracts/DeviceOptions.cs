namespace Game.Contracts;

/// <summary>How a device starts: its name, where it keeps its files, its first scene and its settings.</summary>
public sealed class DeviceOptions
{
    static readonly IReadOnlyDictionary<string, string> NoSettings = new Dictionary<string, string>();

    /// <summary>Names the device in logs and in its load context.</summary>
    public required string Name { get; init; }

    /// <summary>
    /// The device's own folder for everything it stores (key-value store, profile cache); created at boot.
    /// Two devices must not share one.
    /// </summary>
    public required string UserDataFolder { get; init; }

    /// <summary>The scene to load first; null for scene number 0.</summary>
    public string? StartScene { get; init; }

    /// <summary>
    /// Settings the device reads instead of its environment (server addresses, test switches). They stay
    /// inside the device: the process environment is shared by every device in the process.
    /// </summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = NoSettings;

    /// <summary>Writes the device's log lines to the console too; off keeps test output short.</summary>
    public bool EchoLog { get; init; }
}
