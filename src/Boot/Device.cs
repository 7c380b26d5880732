using Game.Contracts;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Scenes;

namespace Game.Boot;

/// <summary>
/// The game as a headless device: a fresh engine with simulated input, the game's scenes, and the
/// start scene loaded during the first step. The engine and the game keep their state in statics, so
/// one load context runs one device; a test runs several by giving each its own context
/// (<see cref="Devices.Create(string, DeviceOptions)"/>). In the host's own context it serves a test
/// that needs a single device.
/// </summary>
public sealed class Device : IDevice
{
    readonly DeviceInput input = new();
    DeviceOptions? options;
    bool disposed;

    /// <summary>The device booted in this load context, if any; the game reads its options from here.</summary>
    public static Device? Current { get; private set; }

    public string Name => options?.Name ?? "";

    /// <summary>The options given at boot.</summary>
    public DeviceOptions Options => options ?? throw new InvalidOperationException("the device has not been booted");

    public int FrameCount => Platform.Timing.Time.frameCount;
    public double Time => Platform.Timing.Time.unscaledTimeAsDouble;
    public IDeviceInput Input => input;

    public void Boot(DeviceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (this.options is not null) throw new InvalidOperationException($"device '{Name}' is already booted");
        if (Current is { } other)
            throw new InvalidOperationException($"device '{other.Name}' already runs in this load context; every device needs a context of its own");

        Directory.CreateDirectory(options.UserDataFolder);
        this.options = options;
        Current = this;
        try
        {
            // The device's files (key-value store, identifier, settings) live in its own folder, and its
            // settings come from its options only: the process environment is shared by every device.
            UserFolders.UseRoot(options.UserDataFolder);
            Engine.Reset(headless: true);
            Log.EchoToConsole = options.EchoLog;
            Log.Clear();
            GameSetup.Configure(key => options.Settings.GetValueOrDefault(key));
            Platform.Input.Input.Install();
            GameSetup.Register();
            DeviceNetwork.Install();
            var start = options.StartScene is null ? SceneManager.LoadScene(0) : SceneManager.LoadScene(options.StartScene);
            if (!start.succeeded)
                throw new ArgumentException($"device '{options.Name}' cannot start: {start.error} (registered: {string.Join(", ", SceneRegistry.Names)})", nameof(options));
        }
        catch
        {
            Dispose();
            throw;
        }
        Log.Info($"device '{options.Name}' booted, data in {options.UserDataFolder}");
    }

    public void Step(double seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (options is null) throw new InvalidOperationException("the device has not been booted");
        Engine.Step(seconds);
    }

    public string Probe(string query) => DeviceProbes.Ask(query);

    public string Command(string command) => DeviceProbes.Run(command);

    /// <summary>
    /// Stops the device: every scene, object, routine and engine service is forgotten. Services that
    /// hold threads, sockets or timers must stop on <see cref="Engine.Reseted"/>, or the device's load
    /// context can never be unloaded.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Current != this) return;
        Engine.Reset(headless: true);
        Log.Clear();
        Current = null;
    }

    public override string ToString() => $"device '{Name}'";
}
