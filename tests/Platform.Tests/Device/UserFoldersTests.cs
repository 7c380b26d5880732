using Platform.Device;
using Platform.Runtime;

namespace Platform.Tests.Device;

public sealed class UserFoldersTests : EngineTest
{
    public override void Dispose()
    {
        UserFolders.ClearOverrides();
        base.Dispose();
    }

    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/zombie-coop")]
    [InlineData("relative/xdg", "/home/ann/.local/share/zombie-coop")]
    [InlineData("", "/home/ann/.local/share/zombie-coop")]
    [InlineData(null, "/home/ann/.local/share/zombie-coop")]
    public void The_data_folder_follows_the_base_directory_rules(string? xdgDataHome, string expected)
        => Assert.Equal(expected, UserFolders.Resolve(xdgDataHome, "/home/ann", ".local/share"));

    [Fact]
    public void A_folder_that_was_set_survives_engine_resets()
    {
        using var home = new TempFolder();
        UserFolders.UseRoot(home.Path);

        Engine.Reset();
        Engine.Reset(headless: false);

        Assert.Equal(home.File("data"), UserFolders.Data);
        Assert.Equal(home.File("config"), UserFolders.Config);
    }

    [Fact]
    public void Headless_without_a_folder_each_reset_gives_a_fresh_temporary_folder_away_from_home()
    {
        UserFolders.ClearOverrides();
        var first = UserFolders.Data;
        KeyValueStore.Device.SetInt("ControllerMode", 1);
        Step();

        Assert.StartsWith(Path.GetTempPath(), first);
        Assert.True(File.Exists(Path.Combine(first, KeyValueStore.FileName)));

        Engine.Reset();

        Assert.False(Directory.Exists(first));
        Assert.NotEqual(first, UserFolders.Data);
        Assert.False(KeyValueStore.Device.HasKey("ControllerMode"));
    }
}
