using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Platform.Tests.Device;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // checks Unix file permissions
public sealed class KeyValueStoreTests : EngineTest
{
    readonly TempFolder home = new();

    public KeyValueStoreTests() => UserFolders.UseRoot(home.Path);

    string StorePath => home.File("data", KeyValueStore.FileName);

    public override void Dispose()
    {
        base.Dispose();
        UserFolders.ClearOverrides();
        home.Dispose();
    }

    [Fact]
    public void Values_are_written_at_the_end_of_the_frame_and_read_after_a_restart()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("ControllerMode", 1);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("odd", float.NegativeInfinity);
        store.SetString("Language", "GR");
        store.SetString("name", "José \"Pepe\"");
        Assert.False(File.Exists(StorePath));

        Step();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(home.File("data")).Select(Path.GetFileName));

        var restarted = new KeyValueStore(StorePath);
        Assert.Equal(1, restarted.GetInt("ControllerMode"));
        Assert.Equal(0.1f, restarted.GetFloat("volume"));
        Assert.Equal(float.NegativeInfinity, restarted.GetFloat("odd"));
        Assert.Equal("GR", restarted.GetString("Language"));
        Assert.Equal("José \"Pepe\"", restarted.GetString("name"));
        // A key answers only for the type it holds.
        Assert.Equal(-1f, restarted.GetFloat("ControllerMode", -1f));
        Assert.Equal("none", restarted.GetString("volume", "none"));
        Assert.Equal(7, restarted.GetInt("rateCount", 7));
        Assert.False(restarted.HasKey("rateCount"));
        Assert.Empty(Log.History);
    }

    [Fact]
    public void Deletions_reach_the_file_and_quitting_saves()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("LastDay", 12);
        store.SetInt("rewardsAvailable", 3);
        Assert.True(store.Save());

        store.DeleteKey("LastDay");
        Step();
        var reopened = new KeyValueStore(StorePath);
        Assert.False(reopened.HasKey("LastDay"));
        Assert.Equal(3, reopened.GetInt("rewardsAvailable"));

        store.DeleteAll();
        Engine.Quit();
        Assert.False(new KeyValueStore(StorePath).HasKey("rewardsAvailable"));
    }

    [Fact]
    public void The_device_store_is_written_at_an_engine_reset_and_reopened_from_the_data_folder()
    {
        var before = KeyValueStore.Device;
        before.SetString("Language", "FR");

        Engine.Reset();

        Assert.Equal(StorePath, before.FilePath);
        Assert.NotSame(before, KeyValueStore.Device);
        Assert.Equal("FR", KeyValueStore.Device.GetString("Language"));
    }

    [Theory]
    [InlineData("{\"int\":{\"LastDay\":3}", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    [InlineData("[1,2]", "holds a JSON array")]
    [InlineData("{\"int\":{\"LastDay\":\"3\"}}", "wrong type for \"LastDay\"")]
    [InlineData("{\"int\":{\"LastDay\":1.5}}", "wrong type for \"LastDay\"")]
    [InlineData("{\"int\":[]}", "as section \"int\"")]
    [InlineData("{\"bool\":{\"x\":true}}", "unknown section \"bool\"")]
    [InlineData("{\"int\":{\"x\":1},\"string\":{\"x\":\"a\"}}", "the key \"x\" twice")]
    public void A_broken_file_gives_defaults_one_log_line_and_is_kept_aside(string content, string problem)
    {
        Directory.CreateDirectory(home.File("data"));
        File.WriteAllText(StorePath, content);

        var store = new KeyValueStore(StorePath);

        Assert.False(store.HasKey("LastDay"));
        Assert.Equal(0, store.GetInt("LastDay"));
        var line = Assert.Single(Log.History);
        Assert.Contains(StorePath, line);
        Assert.Contains(problem, line);
        var aside = Assert.Single(Directory.GetFiles(home.File("data"), KeyValueStore.FileName + ".broken-*"));
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetInt("LastDay", 4);
        store.Save();
        Assert.Equal(4, new KeyValueStore(StorePath).GetInt("LastDay"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside()
    {
        Directory.CreateDirectory(StorePath);

        var store = new KeyValueStore(StorePath);

        Assert.Contains("could not be read", Assert.Single(Log.History));
        Assert.Single(Directory.GetDirectories(home.File("data"), KeyValueStore.FileName + ".broken-*"));
        store.SetInt("noRateMore", 1);
        Assert.True(store.Save());
    }

    [Fact]
    public void A_failing_write_is_logged_once_and_kept_for_later()
    {
        File.WriteAllText(home.File("not-a-folder"), "");
        var store = new KeyValueStore(home.File("not-a-folder", KeyValueStore.FileName));
        store.SetInt("rateCount", 1);

        Step(5);

        Assert.True(store.HasUnsavedChanges);
        Assert.Contains("could not write", Assert.Single(Log.History));
    }
}
