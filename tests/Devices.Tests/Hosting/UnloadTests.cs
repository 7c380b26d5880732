using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Game.Contracts;

namespace DeviceTests.Hosting;

/// <summary>A disposed device leaves nothing behind: its load context is collected.</summary>
public sealed class UnloadTests : IDisposable
{
    readonly GameFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Both_devices_are_collected_after_dispose()
    {
        var (alpha, beta) = RunTwoDevicesAndDispose();

        Assert.True(CollectedWithin(10, alpha, beta), "a disposed device's load context is still alive");
    }

    [Fact]
    public void A_device_that_fails_to_boot_is_unloaded_too()
    {
        var options = folder.Options("lost", startScene: "99_Nowhere");

        var error = Assert.Throws<ArgumentException>(() => Devices.Create(GameFolder.Path, options));

        Assert.Contains("99_Nowhere", error.Message);
        Assert.Contains(GameFolder.MenuScene, error.Message);
        Assert.True(CollectedWithin(10, () => AssemblyLoadContext.All.Any(c => c.Name == $"device {options.Name}")),
            "the context of a device that failed to boot is still alive");
    }

    // Locals stay alive to the end of a method in Debug builds, so the devices live and die in here.
    [MethodImpl(MethodImplOptions.NoInlining)]
    (WeakReference alpha, WeakReference beta) RunTwoDevicesAndDispose()
    {
        var alpha = Devices.Create(GameFolder.Path, folder.Options("alpha"));
        var beta = Devices.Create(GameFolder.Path, folder.Options("beta"));
        Devices.StepAll([alpha, beta], frames: 30);
        alpha.Command("spawn Crate");
        Assert.Equal(GameFolder.MenuScene, beta.Probe("scenes"));
        // An unreachable context is finalized before its assemblies are freed; tracking resurrection
        // follows it until they are, so a leak into the game keeps the reference alive.
        var weak = (new WeakReference(alpha.LoadContext, trackResurrection: true), new WeakReference(beta.LoadContext, trackResurrection: true));
        alpha.Dispose();
        beta.Dispose();
        Assert.Throws<ObjectDisposedException>(() => alpha.Step(GameFolder.Frame));
        return weak;
    }

    static bool CollectedWithin(int rounds, params WeakReference[] references)
        => CollectedWithin(rounds, () => references.Any(r => r.IsAlive));

    static bool CollectedWithin(int rounds, Func<bool> alive)
    {
        for (int i = 0; i < rounds && alive(); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !alive();
    }
}
