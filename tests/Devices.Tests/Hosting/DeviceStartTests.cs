/*
 * Boots one device with two faulty inputs at once, then reads both complaints back from the
 * device's own log through Probe.
 */
using Game.Contracts;

namespace DeviceTests.Hosting;

/// <summary>What a device finds wrong with its files and settings, it says when it boots.</summary>
public sealed class DeviceStartTests : IDisposable
{
    readonly GameFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Problems_with_the_settings_are_in_the_devices_log_when_it_has_booted()
    {
        var options = folder.Options("alpha", settings: new Dictionary<string, string> { ["ZC_SMTP_PORT"] = "mail" });
        // CreateDirectory also makes the missing parents, so a directory now stands at the path
        // where the settings file belongs.
        Directory.CreateDirectory(Path.Combine(options.UserDataFolder, "config", "settings.json"));

        using var device = Devices.Create(GameFolder.Path, options);

        var log = device.Probe("log 40");
        Assert.Contains("settings.json is a directory, not a regular file", log);
        Assert.Contains("ZC_SMTP_PORT=\"mail\" is not a port number", log);
    }
}
