using System.Runtime.Loader;
using Platform.Runtime;

namespace Platform.Device;

/// <summary>
/// What the device services do at an engine reset and when the process ends, in one place because
/// the order matters: stores write what they hold before the temporary headless folder goes away.
/// </summary>
internal static class DeviceLifetime
{
    static readonly object gate = new();
    static bool hooked;

    internal static void Hook()
    {
        lock (gate)
        {
            if (hooked) return;
            hooked = true;
        }
        Engine.Reseted += OnReset;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        // A test device runs in a load context of its own; a process-wide handler left behind would keep
        // that context alive for ever, so it goes (after a last save) when the context unloads.
        var context = AssemblyLoadContext.GetLoadContext(typeof(DeviceLifetime).Assembly);
        if (context is { IsCollectible: true })
            context.Unloading += _ =>
            {
                AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
                OnExit();
            };
    }

    static void OnProcessExit(object? sender, EventArgs e) => OnExit();

    static void OnReset()
    {
        KeyValueStore.OnEngineReset();
        DeviceInfo.OnEngineReset();
        QualitySettings.OnEngineReset();
        UserFolders.DropThrowaway();
    }

    static void OnExit()
    {
        KeyValueStore.SaveAllPending();
        UserFolders.DropThrowaway();
    }
}
