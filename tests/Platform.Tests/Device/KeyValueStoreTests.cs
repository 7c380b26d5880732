/*
 * Checks that the key-value store keeps its values on disk and copes with files it can't read or
 * write. Setters change memory only, and the file is written at the end of a frame, by Save, at a
 * reset or on quitting. Tests therefore open a second store on the same path to see what really
 * reached the disk. When a file is damaged, they expect the readable entries to survive, the old
 * file to be set aside under a ".broken-" name, and a single log line that does not give away the
 * content.
 */
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Platform.Tests.Device;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // checks Unix file permissions
public sealed class KeyValueStoreTests : EngineTest
{
    readonly TempFolder home = new();

    public KeyValueStoreTests() => UserFolders.UseRoot(home.Path);

    /// <summary>
    /// The same path the device-wide store uses under this root, as the reset test below confirms.
    /// </summary>
    string StorePath => home.File("data", KeyValueStore.FileName);

    /// <summary>
    /// Keeps the temporary root in force until the base has ended, and deletes the folder last.
    /// </summary>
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
        // JSON has no number for infinity, so this value needs a form of its own in the file.
        store.SetFloat("odd", float.NegativeInfinity);
        store.SetString("Language", "GR");
        store.SetString("name", "José \"Pepe\"");
        Assert.False(File.Exists(StorePath));

        Step();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
        // The store's file must be alone in the folder, so a write may leave no helper file
        // behind.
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
        // Asking with a default does not create the key.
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

        // A deletion counts as an unsaved change like a set does, so the next frame writes it.
        store.DeleteKey("LastDay");
        Step();
        var reopened = new KeyValueStore(StorePath);
        Assert.False(reopened.HasKey("LastDay"));
        Assert.Equal(3, reopened.GetInt("rewardsAvailable"));

        store.DeleteAll();
        // No frame runs after DeleteAll, so only quitting can have written the change.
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
        // The reset lets go of the old store, and the next access opens a new one from the file
        // the reset has written.
        Assert.NotSame(before, KeyValueStore.Device);
        Assert.Equal("FR", KeyValueStore.Device.GetString("Language"));
    }

    /// <summary>
    /// Some of these are not JSON, and others are valid JSON whose top level is not an object. The
    /// text "s3cret" marks content that must not appear in the log.
    /// </summary>
    [Theory]
    [InlineData("", "is not valid JSON")]
    [InlineData("s3cret-not-json", "is not valid JSON")]
    [InlineData("{\"string\":{\"Language\":fals3cret}}", "is not valid JSON")]
    [InlineData("[\"s3cret\"]", "holds a JSON array")]
    [InlineData("\"s3cret\"", "holds a JSON string")]
    public void A_file_that_holds_no_store_gives_defaults_one_log_line_without_its_content_and_is_kept_aside(string content, string problem)
    {
        Directory.CreateDirectory(home.File("data"));
        File.WriteAllText(StorePath, content);

        var store = new KeyValueStore(StorePath);

        Assert.False(store.HasKey("Language"));
        var line = Assert.Single(Log.History);
        Assert.Contains(StorePath, line);
        // Length counts characters, which equals the bytes only because the cases are plain ASCII.
        Assert.Contains($"({content.Length} bytes)", line);
        Assert.Contains(problem, line);
        Assert.DoesNotContain("s3cret", line);
        var aside = Assert.Single(Directory.GetFiles(home.File("data"), KeyValueStore.FileName + ".broken-*"));
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetInt("LastDay", 4);
        store.Save();
        Assert.Equal(4, new KeyValueStore(StorePath).GetInt("LastDay"));
        // Saving again must not touch the copy that was set aside.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Each file holds LastDay 3 and Language FR next to one bad part: a value of the wrong type, a
    /// section that is unknown or not an object, or a key already read from another section, where
    /// the first one wins. The last file breaks off in the middle, and what was read before the
    /// break is kept. The second argument is what the log must name, and the third is the value it
    /// must not show.
    /// </summary>
    [Theory]
    [InlineData("""{"int":{"rateCount":"two","LastDay":3},"string":{"Language":"FR"}}""", "\"rateCount\"", "two")]
    [InlineData("""{"int":{"LastDay":3,"rateCount":15.25},"string":{"Language":"FR"}}""", "\"rateCount\"", "15.25")]
    [InlineData("""{"int":{"LastDay":3,"rateCount":{"deep":["s3cret"]}},"string":{"Language":"FR"}}""", "\"rateCount\"", "s3cret")]
    [InlineData("""{"float":{"volume":"loud"},"int":{"LastDay":3},"string":{"Language":"FR"}}""", "\"volume\"", "loud")]
    [InlineData("""{"string":{"Language":"FR","name":777},"int":{"LastDay":3}}""", "\"name\"", "777")]
    [InlineData("""{"int":{"LastDay":3},"bool":{"s3cret":true},"string":{"Language":"FR"}}""", "section \"bool\"", "s3cret")]
    [InlineData("""{"int":{"LastDay":3},"string":{"Language":"FR"},"float":["s3cret"]}""", "section \"float\"", "s3cret")]
    [InlineData("""{"string":{"Language":"FR"},"int":{"LastDay":3,"Language":555}}""", "\"Language\"", "555")]
    [InlineData("""{"int":{"LastDay":3},"string":{"Language":"FR","name":"s3cr""", "is not valid JSON", "s3cr")]
    public void A_value_that_does_not_read_well_is_left_out_and_every_other_entry_is_kept(string content, string named, string value)
    {
        Directory.CreateDirectory(home.File("data"));
        File.WriteAllText(StorePath, content);

        var store = new KeyValueStore(StorePath);

        Assert.Equal(3, store.GetInt("LastDay"));
        Assert.Equal("FR", store.GetString("Language"));
        var line = Assert.Single(Log.History);
        Assert.Contains(StorePath, line);
        Assert.Contains(named, line);
        // The path is taken out first, since a temporary folder's name could contain a short value
        // such as "777" by chance.
        Assert.DoesNotContain(value, line.Replace(StorePath, ""));
        // What was left out is still on disk, and the store is written again without it.
        var aside = Assert.Single(Directory.GetFiles(home.File("data"), KeyValueStore.FileName + ".broken-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // Nothing was set, yet this frame writes the file: leaving out an entry counts as a change
        // in itself. The reopened store then has nothing to log.
        Step();
        Log.Clear();
        var reopened = new KeyValueStore(StorePath);
        Assert.Equal((3, "FR"), (reopened.GetInt("LastDay"), reopened.GetString("Language")));
        // Just LastDay and Language may be left of the six names used in the cases.
        Assert.Equal(2, new[] { "LastDay", "Language", "rateCount", "volume", "name", "s3cret" }.Count(reopened.HasKey));
        Assert.Empty(Log.History);
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside()
    {
        // Puts a folder where the file should be. It is moved aside whole, which frees the path
        // for the Save below.
        Directory.CreateDirectory(StorePath);

        var store = new KeyValueStore(StorePath);

        Assert.Contains("is a directory", Assert.Single(Log.History));
        Assert.Single(Directory.GetDirectories(home.File("data"), KeyValueStore.FileName + ".broken-*"));
        store.SetInt("noRateMore", 1);
        Assert.True(store.Save());
    }

    [Fact]
    public void A_failing_write_is_logged_once_and_kept_for_later()
    {
        // A plain file stands where the store needs its folder, so every write fails, whatever
        // rights the user has.
        File.WriteAllText(home.File("not-a-folder"), "");
        var store = new KeyValueStore(home.File("not-a-folder", KeyValueStore.FileName));
        store.SetInt("rateCount", 1);

        Step(5);

        Assert.True(store.HasUnsavedChanges);
        // Five frames pass with the change still waiting, but the failure may fill only one line
        // of the log.
        Assert.Contains("could not write", Assert.Single(Log.History));
    }
}
