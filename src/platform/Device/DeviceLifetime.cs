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
        AppDomain.CurrentDomain.ProcessExit += (_, _) => OnExit();
    }

    static void OnReset()
    {
        KeyValueStore.OnEngineReset();
        DeviceInfo.OnEngineReset();
        GameSettings.OnEngineReset();
        QualitySettings.OnEngineReset();
        UserFolders.DropThrowaway();
    }

    static void OnExit()
    {
        KeyValueStore.SaveAllPending();
        UserFolders.DropThrowaway();
    }
}
