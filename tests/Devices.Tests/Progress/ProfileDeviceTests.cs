/*
 * Runs two devices side by side, each with a profile server of its own, then starts one again on
 * its old data folder and checks that the saved name comes back. Run does all the work and hands
 * back only weak references to the load contexts. The test then collects garbage until those are
 * dead, which shows that nothing still holds a disposed device.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Game.Contracts;
using DeviceTests.Hosting;
using Tests.Shared;

namespace DeviceTests.Progress;

/// <summary>Devices with the default settings keep their profile in a profile server inside their own process.</summary>
public sealed class ProfileDeviceTests : IDisposable
{
    readonly GameFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Steps the devices until the condition holds: their profile servers answer in real time.</summary>
    static bool StepUntil(IDevice[] devices, Func<bool> condition) => Stepping.StepUntil(() => Devices.StepAll(devices), condition, ServerWait);

    [Fact]
    public void Each_device_keeps_its_own_profile_in_its_own_embedded_server_and_is_collected_afterwards()
    {
        var contexts = Run();

        // The servers stop in the background after the devices are disposed; give them a few seconds.
        var clock = Stopwatch.StartNew();
        // One collection may come too early, while a server is still stopping and holds its
        // context, so it is repeated until the contexts are gone or ten seconds have passed.
        while (contexts.Any(c => c.IsAlive) && clock.Elapsed.TotalSeconds < 10)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(contexts.Any(c => c.IsAlive), "a device that ran the embedded profile server was not collected");
    }

    /// <summary>
    /// Must not be inlined: the device locals would then live in the caller's frame and could keep
    /// the contexts alive during the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference[] Run()
    {
        var alphaOptions = folder.Options("alpha");
        var betaOptions = folder.Options("beta");
        var alpha = Devices.Create(GameFolder.Path, alphaOptions);
        var beta = Devices.Create(GameFolder.Path, betaOptions);
        IDevice[] both = [alpha, beta];
        alpha.Command("profile.read");
        beta.Command("profile.read");
        Assert.True(StepUntil(both, () => both.All(d => d.Probe("profile").StartsWith("loaded=true", StringComparison.Ordinal))), alpha.Probe("log 40"));
        Assert.Equal("loaded=true exist=false coins=300 name=", alpha.Probe("profile"));

        alpha.Command("profile.name Ann");
        beta.Command("profile.name Bea");
        // Waits for the save to be logged before the devices go, since the restart below reads the
        // name back from disk.
        Assert.True(StepUntil(both, () => both.All(d => d.Probe("log 40").Contains("FIREBASE: Datos guardados"))));
        Assert.True(File.Exists(Path.Combine(alphaOptions.UserDataFolder, "data", "profiles.db")));
        // With trackResurrection the reference stays alive past finalization, so IsAlive turns
        // false only when the context is really gone.
        var weak = new List<WeakReference> { new(alpha.LoadContext, trackResurrection: true), new(beta.LoadContext, trackResurrection: true) };
        alpha.Dispose();
        beta.Dispose();

        // The same device started again reads the profile it saved.
        var again = Devices.Create(GameFolder.Path,
            new DeviceOptions { Name = alphaOptions.Name + "-again", UserDataFolder = alphaOptions.UserDataFolder, StartScene = alphaOptions.StartScene });
        again.Command("profile.read");
        Assert.True(StepUntil([again], () => again.Probe("profile").StartsWith("loaded=true", StringComparison.Ordinal)), again.Probe("log 40"));
        // Same folder, different device name: exist has turned true and the name is Ann, so the
        // profile belongs to the folder.
        Assert.Equal("loaded=true exist=true coins=300 name=Ann", again.Probe("profile"));
        weak.Add(new WeakReference(again.LoadContext, trackResurrection: true));
        again.Dispose();
        return weak.ToArray();
    }
}
