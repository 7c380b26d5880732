/*
 * Runs GameSetup.Configure against a temporary user folder and checks what is in place before the
 * first frame: the current settings, the default room server and the log. The settings file goes
 * into the redirected config folder and the environment comes in as a lookup function. Configure
 * changes static state, so Dispose puts the folders and the server address back for later tests.
 */
using Game.Boot;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Networking;

namespace Game.Tests.Setup;

/// <summary>What the window and the headless device do before the first frame (<see cref="GameSetup.Configure"/>).</summary>
public sealed class GameStartTests : GameTest
{
    readonly string root = Directory.CreateTempSubdirectory("game-start-tests-").FullName;

    /// <summary>
    /// Redirects the user folders before a test body runs, so Configure cannot pick up the settings
    /// of whoever runs the tests.
    /// </summary>
    public GameStartTests() => UserFolders.UseRoot(root);

    public override void Dispose()
    {
        base.Dispose();
        UserFolders.ClearOverrides();
        Network.DefaultServer = ("127.0.0.1", 9050);
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void The_start_reads_the_settings_once_reports_every_problem_then_and_gives_the_engine_the_room_server()
    {
        Directory.CreateDirectory(UserFolders.Config);
        File.WriteAllText(Path.Combine(UserFolders.Config, "settings.json"), """{"smtpHost":"mail.example.org","smtpPort":"587","roomServerPort":7000}""");
        // The file gives the room port and the environment gives the host, so the expected
        // ("rooms.example.org", 7000) shows both sources merged into one address.
        var environment = new Dictionary<string, string> { ["ZC_ROOM_HOST"] = "rooms.example.org", ["ZC_FEEDBACK_TO"] = "team@example.org" };

        GameSetup.Configure(environment.GetValueOrDefault);

        Assert.Contains("\"smtpPort\" must be a port number", Assert.Single(Log.History));
        Assert.Equal(("rooms.example.org", 7000), Network.DefaultServer);
        Assert.Equal(("mail.example.org", "team@example.org"), (GameSettings.Current.SmtpHost, GameSettings.Current.FeedbackTo));
        Assert.Equal(("zombie-coop", "zombie-coop"), (Path.GetFileName(UserFolders.DefaultData()), Path.GetFileName(UserFolders.DefaultConfig())));

        // Using the settings later reads nothing again and reports nothing more.
        File.Delete(Path.Combine(UserFolders.Config, "settings.json"));
        Assert.Equal("mail.example.org", GameSettings.Current.SmtpHost);
        Assert.Single(Log.History);
    }

    [Fact]
    public void A_directory_in_the_settings_files_place_is_reported_at_the_start()
    {
        Directory.CreateDirectory(Path.Combine(UserFolders.Config, "settings.json"));

        // No variable is set, so the directory is the only thing to report and the settings must
        // equal the plain defaults.
        GameSetup.Configure(_ => null);

        Assert.Contains("settings.json is a directory, not a regular file; using the defaults instead", Assert.Single(Log.History));
        Assert.Equal(new GameSettings(), GameSettings.Current);
    }
}
