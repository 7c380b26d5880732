using System.Reflection;

namespace Game.Contracts;

/// <summary>
/// A device running in a load context of its own. Disposing it stops the device and unloads the context;
/// the context is collected once nothing holds the game's objects (its <see cref="Input"/>, exceptions
/// it threw, delegates into it).
/// </summary>
public sealed class HostedDevice : IDevice
{
    IDevice? device;
    DeviceLoadContext? context;

    internal HostedDevice(IDevice device, DeviceLoadContext context, string name)
    {
        this.device = device;
        this.context = context;
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// The device's load context until disposed. To see it collected, hold it in a
    /// <see cref="WeakReference"/> that tracks resurrection: the context is finalized before it is freed.
    /// </summary>
    public DeviceLoadContext? LoadContext => context;

    /// <summary>The game assembly this device runs.</summary>
    public Assembly GameAssembly => Live.GetType().Assembly;

    public int FrameCount => Live.FrameCount;
    public double Time => Live.Time;
    public IDeviceInput Input => Live.Input;

    public void Boot(DeviceOptions options) => Live.Boot(options);
    public void Step(double seconds) => Live.Step(seconds);
    public string Probe(string query) => Live.Probe(query);
    public string Command(string command) => Live.Command(command);

    public void Dispose()
    {
        if (device is null) return;
        try { device.Dispose(); }
        finally
        {
            device = null;
            var unloading = context;
            context = null;
            unloading?.Unload();
        }
    }

    IDevice Live => device ?? throw new ObjectDisposedException($"device '{Name}'");

    public override string ToString() => $"device '{Name}'";
}
