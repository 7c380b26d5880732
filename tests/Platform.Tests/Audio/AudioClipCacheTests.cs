/*
 * Exercises the disk cache that stores rendered clips in a file named from a key and stamped with
 * a version. Every test works in a temporary folder that the constructor installs as the user data
 * folder, so PathOf resolves inside it. The shared renders counter is raised by the recipe passed
 * in Get, and Samples forces a clip to load; comparing the counter before and after shows whether
 * the sound came from the recipe or from the file. Damage is simulated by rewriting that file
 * between two loads.
 */
using Platform.Audio;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Tests.Device;

namespace Platform.Tests.Audio;

public class AudioClipCacheTests : EngineTest
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists by the time its
    /// path is installed.
    /// </summary>
    readonly TempFolder folder = new();
    int renders;

    public AudioClipCacheTests() => UserFolders.Data = folder.Path;

    public override void Dispose()
    {
        // The override is lifted before the folder is deleted, so the data path does not point at
        // a deleted folder.
        UserFolders.ClearOverrides();
        base.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// 1000 frames of 2 channels need the 2000 interleaved values the recipe returns. Calling this
    /// alone renders nothing; the samples must be asked for.
    /// </summary>
    AudioClip Get(string version = "v1") => AudioClipCache.Get("tone", version, 1000, 2, 8000, () =>
    {
        renders++;
        return Enumerable.Range(0, 2000).Select(i => (float)Math.Sin(i * 0.05) * 0.5f).ToArray();
    });

    static float[] Samples(AudioClip clip)
    {
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return data;
    }

    [Fact]
    public void The_first_use_renders_and_keeps_the_file_and_later_clips_read_it()
    {
        var first = Samples(Get());
        Assert.Equal(1, renders);
        Assert.True(File.Exists(AudioClipCache.PathOf("tone")));
        Assert.StartsWith(folder.Path, AudioClipCache.PathOf("tone"));

        var again = Samples(Get());
        Assert.Equal(1, renders);
        Assert.Equal(first, again);
    }

    [Fact]
    public void Nothing_is_worked_out_rendered_or_written_until_the_samples_are_needed()
    {
        int versions = 0;
        var clip = AudioClipCache.Get("tone", () => { versions++; return "v1"; }, 1000, 2, 8000, () =>
        {
            renders++;
            return new float[2000];
        });
        Assert.Equal(1000, clip.samples);
        Assert.Equal(0, versions);
        Assert.Equal(0, renders);
        Assert.False(File.Exists(AudioClipCache.PathOf("tone")));

        clip.LoadAudioData();
        Assert.Equal((1, 1), (versions, renders));
        Assert.True(File.Exists(AudioClipCache.PathOf("tone")));
    }

    [Fact]
    public void Another_version_of_the_recipe_renders_again_without_a_complaint()
    {
        Samples(Get("v1"));
        Samples(Get("v2"));
        Assert.Equal(2, renders);
        Assert.False(Log.Contains("damaged"));
        Samples(Get("v2"));
        Assert.Equal(2, renders);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "flipped sample", "the checksum does not match" },
        { "cut short", "bytes of samples instead of" },
        { "garbage", "not a cache file" },
        { "empty", "not a cache file" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_made_again_with_one_log_line(string damage, string reason)
    {
        var good = Samples(Get());
        var path = AudioClipCache.PathOf("tone");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // One bit changes near the end while the length stays the same, so the checksum has to
            // catch it.
            case "flipped sample": bytes[^7] ^= 0x40; break;
            case "cut short": Array.Resize(ref bytes, bytes.Length - 10); break;
            case "garbage": bytes = "this is not sound at all, just some text"u8.ToArray(); break;
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(path, bytes);
        Log.Clear();

        var remade = Samples(Get());
        Assert.Equal(2, renders);
        Assert.Equal(good, remade);
        Assert.Single(Log.History, l => l.Contains("damaged") && l.Contains(reason));

        // The next load must be silent and leave the counter at 2, which proves the repaired file
        // was written back.
        Log.Clear();
        Assert.Equal(good, Samples(Get()));
        Assert.Equal(2, renders);
        Assert.Empty(Log.History);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_the_sound()
    {
        // A plain file occupying the folder's name makes saving fail without touching permissions.
        File.WriteAllText(Path.Combine(folder.Path, AudioClipCache.FolderName), "a file where the folder should be");
        var samples = Samples(Get());
        Assert.Equal(2000, samples.Length);
        Assert.Contains(Log.History, l => l.Contains("could not save"));
    }

    /// <summary>
    /// No samples are requested here, so a bad key has to be refused by Get itself, before anything
    /// is rendered.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("name with spaces")]
    public void Keys_cannot_leave_the_cache_folder(string key)
        => Assert.ThrowsAny<ArgumentException>(() => AudioClipCache.Get(key, "v", 10, 1, 8000, () => new float[10]));
}
