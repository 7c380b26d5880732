using System.Reflection;
using System.Runtime.Loader;

namespace Game.Contracts;

/// <summary>
/// A collectible load context holding one device's copy of the game, so the game's statics (engine,
/// scenes, single instances, stores) exist once per device. The contracts assembly always comes from the
/// host's context, or the host could not cast the device to <see cref="IDevice"/>. A few libraries with no
/// state worth isolating are shared through the host's context, which saves compiling them again for
/// every device. Everything else, native libraries included, is loaded from the game's folder.
/// </summary>
public sealed class DeviceLoadContext : AssemblyLoadContext
{
    /// <summary>
    /// Libraries shared by every device; their statics are process-wide. The SQLite libraries (under the
    /// embedded profile server) keep a timer for ever, which would keep a device's own copy, and so its
    /// whole context, alive; the host must reference the same package so their native part is found.
    /// </summary>
    public static readonly IReadOnlyList<string> SharedAssemblies =
        ["LiteNetLib", "Microsoft.Data.Sqlite", "SQLitePCLRaw.core", "SQLitePCLRaw.provider.e_sqlite3", "SQLitePCLRaw.batteries_v2"];

    static readonly string ContractsName = typeof(IDevice).Assembly.GetName().Name!;
    static readonly object SharedLoadLock = new();

    readonly AssemblyDependencyResolver resolver;

    /// <param name="mainAssemblyPath">The game's main assembly; its deps.json lists the rest.</param>
    /// <param name="deviceName">Shown as the context's name.</param>
    public DeviceLoadContext(string mainAssemblyPath, string deviceName)
        : base($"device {deviceName}", isCollectible: true)
    {
        MainAssemblyPath = mainAssemblyPath;
        resolver = new AssemblyDependencyResolver(mainAssemblyPath);
    }

    public string MainAssemblyPath { get; }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name == ContractsName) return typeof(IDevice).Assembly;
        string? path = resolver.ResolveAssemblyToPath(assemblyName);
        if (assemblyName.Name is { } name && SharedAssemblies.Contains(name)) return LoadShared(assemblyName, path);
        // Framework assemblies resolve to nothing here and come from the host's context.
        return path is null ? null : LoadFromAssemblyPath(path);
    }

    protected override IntPtr LoadUnmanagedDll(string unmanagedDllName)
    {
        string? path = resolver.ResolveUnmanagedDllToPath(unmanagedDllName);
        return path is null ? IntPtr.Zero : LoadUnmanagedDllFromPath(path);
    }

    static Assembly? LoadShared(AssemblyName assemblyName, string? pathInGameFolder)
    {
        // Devices may be created on several test threads at once; only one may load the shared copy.
        lock (SharedLoadLock)
        {
            var loaded = Default.Assemblies.FirstOrDefault(a => a.GetName().Name == assemblyName.Name);
            if (loaded is not null) return loaded;
            try { return Default.LoadFromAssemblyName(assemblyName); }
            catch (FileNotFoundException) when (pathInGameFolder is not null)
            {
                // The host does not ship it itself: share the game's copy.
                return Default.LoadFromAssemblyPath(pathInGameFolder);
            }
        }
    }
}
