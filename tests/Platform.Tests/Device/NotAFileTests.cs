/*
 * Puts a directory, pipe, socket or dangling link where one of the engine's files belongs, then
 * lets the matching reader use that path. Four readers times four kinds give sixteen cases. The
 * constructor points the user folders at a temporary home, so the paths the readers work out for
 * themselves land inside it. Each case checks that the reader still gives a usable result, and
 * then that the log names the path and the kind of thing found there.
 */
using Platform.Audio;
using Platform.Device;
using Platform.Diagnostics;
using Platform.UI;
using Tests.Shared;

namespace Platform.Tests.Device;

/// <summary>The files the engine reads (key-value store, identifier, audio cache, pictures) with something else in their place.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // pipes and sockets in the file system
public sealed class NotAFileTests : EngineTest
{
    readonly TempFolder home = new();

    public NotAFileTests() => UserFolders.UseRoot(home.Path);

    public override void Dispose()
    {
        // The base resets the engine while the override and its folder still exist; the folder is
        // deleted last.
        base.Dispose();
        UserFolders.ClearOverrides();
        home.Dispose();
    }

    public static TheoryData<string, string, string> Cases()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var reader in new[] { "store", "identifier", "audio cache", "picture" })
        {
            cases.Add(reader, SpecialFiles.Directory, "is a directory");
            cases.Add(reader, SpecialFiles.Pipe, "is a pipe (FIFO)");
            cases.Add(reader, SpecialFiles.Socket, "is a socket");
            cases.Add(reader, SpecialFiles.DanglingLink, "is a symbolic link to nothing");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Something_else_in_a_files_place_is_named_for_what_it_is_and_the_game_goes_on(string reader, string kind, string says)
    {
        // The path must be the one the reader works out for itself, so the audio case asks the
        // cache for the place of the same "tone" key that is passed to Get below.
        var path = reader switch
        {
            "store" => home.File("data", KeyValueStore.FileName),
            "identifier" => home.File("data", DeviceInfo.IdentifierFileName),
            "picture" => home.File("pictures", "icon.png"),
            _ => AudioClipCache.PathOf("tone"),
        };
        // Made before the reader runs and kept until the method ends.
        using var keep = SpecialFiles.Make(path, kind);

        SpecialFiles.WithoutWaitingOn(path, () =>
        {
            switch (reader)
            {
                case "store":
                    Assert.False(KeyValueStore.Device.HasKey("LastDay"));
                    KeyValueStore.Device.SetInt("LastDay", 4);
                    Assert.True(KeyValueStore.Device.Save(), string.Join("\n", Log.History));
                    break;
                case "identifier":
                    Assert.Matches("^[0-9a-f]{32}$", DeviceInfo.deviceUniqueIdentifier);
                    break;
                case "picture":
                    var sprite = Sprite.FromFile(path);
                    // A picture that can't be read comes back as a sprite of size 0 by 0, not as
                    // an exception.
                    Assert.Equal((0, 0), (sprite.width, sprite.height));
                    break;
                default:
                    var clip = AudioClipCache.Get("tone", "v1", 100, 1, 8000, () => new float[100]);
                    clip.LoadAudioData();
                    Assert.Equal(100, clip.samples);
                    break;
            }
        });

        // Exactly one line may hold both the path and the kind, so repeating the message fails the
        // test as much as leaving it out.
        var line = Assert.Single(Log.History, l => l.Contains(path, StringComparison.Ordinal) && l.Contains(says, StringComparison.Ordinal));
        Assert.DoesNotContain("denied", line, StringComparison.OrdinalIgnoreCase);
    }
}
