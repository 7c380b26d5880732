using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Game.Contracts;

/// <summary>
/// Makes devices from a built game folder (the game's output with its deps.json), each in a load
/// context of its own, and steps several together on the calling thread.
/// </summary>
public static class Devices
{
    public const string DefaultAssemblyFile = "Game.dll";
    public const string DefaultDeviceType = "Game.Boot.Device";

    /// <summary>Loads the game into a new context and boots a device with <paramref name="options"/>.</summary>
    /// <exception cref="DeviceLoadException">The folder holds no usable game.</exception>
    public static HostedDevice Create(string gameFolder, DeviceOptions options)
        => Create(gameFolder, options, DefaultAssemblyFile, DefaultDeviceType);

    /// <summary>Loads <paramref name="assemblyFile"/> from the folder and boots its <paramref name="deviceType"/>.</summary>
    /// <exception cref="DeviceLoadException">The folder holds no usable game.</exception>
    public static HostedDevice Create(string gameFolder, DeviceOptions options, string assemblyFile, string deviceType)
    {
        ArgumentNullException.ThrowIfNull(options);
        string folder = Path.GetFullPath(gameFolder);
        if (!Directory.Exists(folder))
            throw new DeviceLoadException($"The game folder '{folder}' does not exist. Build the game (dotnet build src/Game.csproj) or pass the folder that holds {assemblyFile}.");
        string mainPath = Path.Combine(folder, assemblyFile);
        if (!File.Exists(mainPath))
            throw new DeviceLoadException($"The game folder '{folder}' has no {assemblyFile}.");

        var context = new DeviceLoadContext(mainPath, options.Name);
        HostedDevice? hosted = null;
        try
        {
            hosted = new HostedDevice(Instantiate(context, mainPath, deviceType), context, options.Name);
            hosted.Boot(options);
            return hosted;
        }
        catch (Exception e) when (IsMissingPart(e))
        {
            Discard(hosted, context);
            throw new DeviceLoadException($"The game folder '{folder}' is incomplete or damaged: {e.Message}", e);
        }
        catch
        {
            Discard(hosted, context);
            throw;
        }
    }

    /// <summary>Steps every device by the same frame, <paramref name="frames"/> times, in the order given.</summary>
    public static void StepAll(IReadOnlyList<IDevice> devices, int frames = 1, double seconds = 1.0 / 60.0)
    {
        for (int frame = 0; frame < frames; frame++)
            foreach (var device in devices) device.Step(seconds);
    }

    static IDevice Instantiate(DeviceLoadContext context, string mainPath, string deviceType)
    {
        Assembly assembly = context.LoadFromAssemblyPath(mainPath);
        Type type = assembly.GetType(deviceType, throwOnError: false)
            ?? throw new DeviceLoadException($"{Path.GetFileName(mainPath)} in '{Path.GetDirectoryName(mainPath)}' has no type {deviceType}.");
        if (!typeof(IDevice).IsAssignableFrom(type))
        {
            string why = type.GetInterfaces().Any(i => i.FullName == typeof(IDevice).FullName)
                ? $"it implements another copy of {typeof(IDevice).FullName} (from {type.GetInterfaces().First(i => i.FullName == typeof(IDevice).FullName).Assembly.Location})"
                : $"it does not implement {typeof(IDevice).FullName}";
            throw new DeviceLoadException($"{deviceType} cannot be a device: {why}.");
        }
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new DeviceLoadException($"{deviceType} cannot be a device: it has no public constructor without parameters.");
        try { return (IDevice)Activator.CreateInstance(type)!; }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    static bool IsMissingPart(Exception e)
        => e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException;

    static void Discard(HostedDevice? hosted, DeviceLoadContext context)
    {
        try { hosted?.Dispose(); }
        catch { /* the original failure is the one worth reporting */ }
        if (hosted is null) context.Unload();
    }
}
