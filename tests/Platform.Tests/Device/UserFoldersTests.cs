/*
 * Checks where the engine puts its data and config folders: the lookup rules for the base
 * directory, the limits on the application folder's name, and what an engine reset does to a
 * folder that was set or to one made for a headless run. The overrides outlive engine resets, so
 * Dispose clears them after each test.
 */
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

    /// <summary>
    /// An absolute first argument is used as it is; a relative, empty or null one falls back to the
    /// home folder plus .local/share. The application folder's name is added in either case.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/an-app")]
    [InlineData("relative/xdg", "/home/ann/.local/share/an-app")]
    [InlineData("", "/home/ann/.local/share/an-app")]
    [InlineData(null, "/home/ann/.local/share/an-app")]
    public void The_data_folder_follows_the_base_directory_rules_with_the_folder_the_host_names(string? xdgDataHome, string expected)
    {
        UserFolders.ApplicationFolder = "an-app";
        Assert.Equal(expected, UserFolders.Resolve(xdgDataHome, "/home/ann", ".local/share"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void The_application_folder_is_one_folder_name(string name)
        => Assert.Throws<ArgumentException>(() => UserFolders.ApplicationFolder = name);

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
        // Nothing calls Save here; after one frame the store's file is expected to exist.
        Step();

        Assert.StartsWith(Path.GetTempPath(), first);
        Assert.True(File.Exists(Path.Combine(first, KeyValueStore.FileName)));

        Engine.Reset();

        // The reset deletes the first folder and forgets the stored key, so nothing carries over
        // into the next run.
        Assert.False(Directory.Exists(first));
        Assert.NotEqual(first, UserFolders.Data);
        Assert.False(KeyValueStore.Device.HasKey("ControllerMode"));
    }
}
