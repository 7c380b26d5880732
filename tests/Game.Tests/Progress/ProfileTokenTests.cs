using Game.Progress;
using Platform.Device;
using Platform.Diagnostics;
using Tests.Shared;

namespace Game.Tests.Progress;

/// <summary>
/// The device's access token where earlier versions left it: in the key-value store, which one bad
/// value used to set aside whole, or in a copy set aside. The device must reach its profile again.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // checks Unix file permissions
public class ProfileTokenTests : ProfileServerTest
{
    const string Stamp = "20250101T000000Z";

    string TokenFile => Path.Combine(UserFolders.Data, "profile-token");
    string StoreFile => Path.Combine(UserFolders.Data, "prefs.json");

    /// <summary>A player "Ann" saved on the server, bound to the token returned; the device's files are then laid out by the test.</summary>
    string SavedPlayer()
    {
        StartNewPlayer();
        GameDataManager.ChangeUsername("Ann");
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));
        var token = DeviceToken();
        Restart();
        File.Delete(TokenFile);
        File.Delete(StoreFile);
        return token;
    }

    public static TheoryData<string> Layouts() => ["in the store", "in a store with a bad value", "set aside, a newer token in the store", "set aside, cut short"];

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_token_left_by_an_earlier_version_is_found_moved_to_its_own_file_and_taken_out_of_the_store(string layout)
    {
        var token = SavedPlayer();
        var newer = ProfileServer.AccessToken.Create();
        switch (layout)
        {
            case "in the store":
                File.WriteAllText(StoreFile, $$$"""{"int":{"LastDay":3},"float":{},"string":{"Language":"FR","profileToken":"{{{token}}}"}}""");
                break;
            case "in a store with a bad value":
                File.WriteAllText(StoreFile, $$$"""{"int":{"LastDay":3,"rateCount":"two"},"float":{},"string":{"Language":"FR","profileToken":"{{{token}}}"}}""");
                break;
            case "set aside, a newer token in the store":
                // What a bad value did before: the store set aside whole, and a new token made that the server refuses.
                File.WriteAllText(StoreFile + ".broken-" + Stamp, $$$"""{"int":{"rateCount":"two"},"string":{"profileToken":"{{{token}}}"}}""");
                File.WriteAllText(StoreFile, $$$"""{"int":{"LastDay":3},"float":{},"string":{"Language":"FR","profileToken":"{{{newer}}}"}}""");
                break;
            default:
                File.WriteAllText(StoreFile + ".broken-" + Stamp, $$$"""{"int":{"LastDay":3},"string":{"profileToken":"{{{token}}}","Langu""");
                break;
        }

        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => GameDataManager.fireLoaded, ServerWait), string.Join("\n", Log.History));
        Step();

        Assert.True(GameDataManager.fireExist);
        Assert.Equal("Ann", GameDataManager.fireData.name);
        Assert.Equal(token, DeviceToken());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TokenFile));
        var store = File.Exists(StoreFile) ? File.ReadAllText(StoreFile) : "";
        Assert.DoesNotContain(token, store);
        if (layout != "set aside, cut short") Assert.Contains("\"Language\": \"FR\"", store);
        Assert.DoesNotContain(Log.History, line => line.Contains(token, StringComparison.Ordinal) || line.Contains(newer, StringComparison.Ordinal));

        // From now on the file alone is read.
        Restart();
        foreach (var aside in Directory.GetFiles(UserFolders.Data, "prefs.json.broken-*")) File.Delete(aside);
        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => GameDataManager.fireLoaded, ServerWait));
        Assert.Equal("Ann", GameDataManager.fireData.name);
    }

    [Theory]
    [InlineData(SpecialFiles.Directory, "is a directory")]
    [InlineData(SpecialFiles.Pipe, "is a pipe (FIFO)")]
    [InlineData("text", "does not hold a token")]
    public void Something_else_in_the_token_files_place_is_named_and_kept_aside(string kind, string says)
    {
        using var keep = kind == "text" ? null : SpecialFiles.Make(TokenFile, kind);
        if (kind == "text")
        {
            Directory.CreateDirectory(UserFolders.Data);
            File.WriteAllText(TokenFile, "not\na token");
        }

        SpecialFiles.WithoutWaitingOn(TokenFile, StartNewPlayer);

        Assert.Contains(Log.History, line => line.Contains(TokenFile, StringComparison.Ordinal) && line.Contains(says, StringComparison.Ordinal));
        Assert.Single(Directory.GetFileSystemEntries(UserFolders.Data, "profile-token.broken-*"));
        Assert.Equal(43, DeviceToken().Length);
    }
}
