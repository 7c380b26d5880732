/*
 * Boots two devices from the same game folder and checks that their assemblies, objects, clocks,
 * input, settings and stored preferences stay apart. The constructor starts alpha as master and
 * beta as guest and steps both once, so each test begins with one frame already counted. Tests act
 * on a device through Command, Input or Step and read the outcome as text through Probe. xUnit
 * builds a new instance for each test, so no device carries state into the next one.
 */
using System.Numerics;
using Game.Contracts;

namespace DeviceTests.Hosting;

/// <summary>Two copies of the game side by side in one process, stepped on one thread.</summary>
public sealed class TwoDeviceTests : IDisposable
{
    readonly GameFolder folder = new();
    readonly HostedDevice alpha;
    readonly HostedDevice beta;

    public TwoDeviceTests()
    {
        alpha = Devices.Create(GameFolder.Path, folder.Options("alpha", settings: new Dictionary<string, string> { ["Role"] = "master" }));
        beta = Devices.Create(GameFolder.Path, folder.Options("beta", settings: new Dictionary<string, string> { ["Role"] = "guest" }));
        Devices.StepAll([alpha, beta]);
    }

    /// <summary>
    /// The devices go first because their data folders lie inside the scratch folder that is
    /// deleted last.
    /// </summary>
    public void Dispose()
    {
        alpha.Dispose();
        beta.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Each_device_runs_its_own_copy_of_the_game_in_the_menu_scene()
    {
        Assert.NotSame(alpha.GameAssembly, beta.GameAssembly);
        Assert.NotSame(alpha.LoadContext, beta.LoadContext);
        foreach (var device in new[] { alpha, beta })
        {
            Assert.Equal(GameFolder.MenuScene, device.Probe("scenes"));
            Assert.Equal("true", device.Probe("find Menu"));
            Assert.Contains("booted", device.Probe("log"));
        }
    }

    [Fact]
    public void Objects_made_and_destroyed_on_one_device_do_not_touch_the_other()
    {
        int before = int.Parse(beta.Probe("objects"));
        // Equal counts at the start let one baseline serve for both devices below.
        Assert.Equal(before, int.Parse(alpha.Probe("objects")));

        alpha.Command("spawn Lantern");
        alpha.Command("spawn Barrel");
        Devices.StepAll([alpha, beta]);
        Assert.Equal("true", alpha.Command("destroy Barrel"));
        Devices.StepAll([alpha, beta]);

        // Two objects spawned and one destroyed leave alpha one above the baseline.
        Assert.Equal(before + 1, int.Parse(alpha.Probe("objects")));
        Assert.Equal("false", alpha.Probe("find Barrel"));
        Assert.Equal("true", alpha.Probe("find Lantern"));
        Assert.Equal(before, int.Parse(beta.Probe("objects")));
        Assert.Equal("true", beta.Probe("find Menu"));
        Assert.Equal("false", beta.Probe("find Lantern"));
    }

    [Fact]
    public void Clocks_and_frame_counts_are_independent()
    {
        for (int i = 0; i < 9; i++) alpha.Step(GameFolder.Frame);
        for (int i = 0; i < 3; i++) beta.Step(0.5);

        Assert.Equal(10, alpha.FrameCount);
        Assert.Equal(4, beta.FrameCount);
        // Times are sums of doubles, so they are compared to 9 decimal places. Alpha ran 1 + 9
        // frames of 1/60 s, about 0.1667 s; beta ran one such frame and three of 0.5 s, about
        // 1.5167 s.
        Assert.Equal(10 * GameFolder.Frame, alpha.Time, 9);
        Assert.Equal(GameFolder.Frame + 1.5, beta.Time, 9);
    }

    [Fact]
    public void Input_reaches_only_the_device_it_was_given_to()
    {
        alpha.Input.Press("W");
        beta.Input.MoveMouse(new Vector2(640, 360));
        Devices.StepAll([alpha, beta]);

        Assert.Equal("true", alpha.Probe("key W"));
        Assert.Equal("false", beta.Probe("key W"));
        // Alpha's mouse still reads the origin, which shows that beta's move did not reach it.
        Assert.Equal("0,0", alpha.Probe("mouse"));
        Assert.Equal("640,360", beta.Probe("mouse"));

        alpha.Input.Release("W");
        alpha.Step(GameFolder.Frame);
        Assert.Equal("false", alpha.Probe("key W"));
    }

    [Fact]
    public void Each_device_keeps_its_own_data_folder_and_settings()
    {
        Assert.NotEqual(alpha.Probe("datafolder"), beta.Probe("datafolder"));
        Assert.True(Directory.Exists(alpha.Probe("datafolder")));
        Assert.True(Directory.Exists(beta.Probe("datafolder")));
        Assert.Equal("master", alpha.Probe("setting Role"));
        Assert.Equal("guest", beta.Probe("setting Role"));

        alpha.Command("pref Username Ana");
        Devices.StepAll([alpha, beta], frames: 1);
        Assert.Equal("Ana", alpha.Probe("pref Username"));
        Assert.Equal("", beta.Probe("pref Username"));
        var alphaStore = Directory.GetFiles(alpha.Probe("datafolder"), "prefs.json", SearchOption.AllDirectories);
        // Assert.Single returns the only element, so this line checks that there is exactly one
        // store file and also supplies its path.
        Assert.Contains("Ana", File.ReadAllText(Assert.Single(alphaStore)));
        Assert.Empty(Directory.GetFiles(beta.Probe("datafolder"), "prefs.json", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_device_in_a_shared_context_cannot_boot_a_second_time()
    {
        var second = Assert.Throws<InvalidOperationException>(() => alpha.Boot(folder.Options("again")));
        Assert.Contains("already booted", second.Message);
        // The refused boot must leave the running game as it was, still in the menu scene.
        Assert.Equal(GameFolder.MenuScene, alpha.Probe("scenes"));
    }

    [Fact]
    public void Unknown_queries_and_commands_name_the_known_ones()
    {
        // The message has to list valid names, so one known query, and below one known command, is
        // looked for in it.
        var query = Assert.Throws<ArgumentException>(() => alpha.Probe("colour"));
        Assert.Contains("scenes", query.Message);
        var command = Assert.Throws<ArgumentException>(() => alpha.Command("explode"));
        Assert.Contains("spawn", command.Message);
    }
}
