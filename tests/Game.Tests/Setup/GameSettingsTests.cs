/*
 * Checks how game settings are put together from defaults, a JSON file and environment variables,
 * and what is logged when a source cannot be used. Each test writes a file into its own temporary
 * directory, fills a dictionary that plays the environment, and calls Load, which hands both to
 * GameSettings.Load. The result is compared as a whole value, so a setting that changed
 * unexpectedly fails too. Log.History is checked alongside, for the number of lines and for
 * secrets that must stay out.
 */
using Game.Boot;
using Platform.Diagnostics;
using Tests.Shared;

namespace Game.Tests.Setup;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // checks Unix file permissions
public sealed class GameSettingsTests : GameTest
{
    readonly string config = Directory.CreateTempSubdirectory("settings-tests-").FullName;
    /// <summary>
    /// Stands in for the process environment, so tests neither read nor change real variables. A
    /// name that is missing gives null, which means not set.
    /// </summary>
    readonly Dictionary<string, string?> environment = new();

    string SettingsFile => Path.Combine(config, GameSettings.FileName);

    GameSettings Load() => GameSettings.Load(config, n => environment.GetValueOrDefault(n));

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(config, recursive: true);
    }

    [Fact]
    public void With_nothing_set_the_defaults_use_local_services_and_no_mail()
    {
        var settings = Load();

        Assert.Equal(new GameSettings(), settings);
        Assert.True(settings.UsesEmbeddedProfileServer);
        Assert.False(settings.FeedbackMailEnabled);
        Assert.Equal(("127.0.0.1", 9050, 587), (settings.RoomServerHost, settings.RoomServerPort, settings.SmtpPort));
        Assert.Empty(Log.History);
    }

    [Fact]
    public void The_environment_overrides_the_file()
    {
        File.WriteAllText(SettingsFile, """
            {
              // a hand-written file may carry comments
              "profileBaseUrl": "https://db.example.org/profiles/",
              "smtpHost": "mail.file.example",
              "smtpPort": 2525,
              "feedbackFrom": "game@example.org",
              "feedbackTo": "team@example.org",
              "roomServerPort": 6000,
            }
            """);
        // Covers three cases at once. The host from the environment beats the file, the port is
        // accepted with spaces around it, and an empty variable counts as not set, so the file's
        // profile address stays. The file itself has a comment and a trailing comma, which must
        // not be reported.
        environment["ZC_SMTP_HOST"] = "mail.env.example";
        environment["ZC_ROOM_PORT"] = " 7000 ";
        environment["ZC_PROFILE_URL"] = "";

        var settings = Load();

        Assert.Equal("mail.env.example", settings.SmtpHost);
        Assert.Equal(2525, settings.SmtpPort);
        Assert.Equal(7000, settings.RoomServerPort);
        Assert.Equal("https://db.example.org/profiles/", settings.ProfileBaseUrl);
        Assert.True(settings.FeedbackMailEnabled);
        Assert.Empty(Log.History);
    }

    /// <summary>
    /// The first two contents are malformed JSON, the third is valid JSON of the wrong kind, and
    /// the last three put something other than a regular file at the path.
    /// </summary>
    [Theory]
    [InlineData("{\"smtpPassword\": s3cret}", "is not valid JSON")]
    [InlineData("{\"smtpPassword\": \"s3cret\", ", "is not valid JSON")]
    [InlineData("[\"s3cret\"]", "holds a JSON array")]
    [InlineData(SpecialFiles.Directory, "is a directory")]
    [InlineData(SpecialFiles.Pipe, "is a pipe (FIFO)")]
    [InlineData(SpecialFiles.Socket, "is a socket")]
    public void A_broken_file_or_something_else_in_its_place_gives_the_defaults_and_one_log_line_without_its_content(string content, string problem)
    {
        bool special = content is SpecialFiles.Directory or SpecialFiles.Pipe or SpecialFiles.Socket;
        using var keep = special ? SpecialFiles.Make(SettingsFile, content) : null;
        if (!special) File.WriteAllText(SettingsFile, content);
        // A valid variable beside the broken file shows that only the file is given up and the
        // environment still applies.
        environment["ZC_STORE_APP_ID"] = "org.example.game";

        GameSettings? settings = null;
        // Opening a pipe that has no writer can block for ever, so the load runs under a helper
        // that keeps the test from hanging.
        SpecialFiles.WithoutWaitingOn(SettingsFile, () => settings = Load());

        Assert.Equal(new GameSettings { StoreAppId = "org.example.game" }, settings);
        var line = Assert.Single(Log.History);
        Assert.Contains(SettingsFile, line);
        Assert.Contains(problem, line);
        // The character count equals the byte count only because these contents are plain ASCII. A
        // new case with other characters would need its encoded length here.
        if (!special) Assert.Contains($"({content.Length} bytes)", line);
        Assert.DoesNotContain("s3cret", line);
        Assert.DoesNotContain("denied", line);
    }

    [Fact]
    public void Unusable_values_keep_their_defaults_and_are_named_in_one_line_each_for_file_and_environment()
    {
        // The port is a string and not a number, the address has the wrong scheme and "colour" is
        // an unknown key, yet the valid smtpHost next to them is kept. In the environment, 70000
        // lies above the highest port, 65535, and the product address has no scheme.
        File.WriteAllText(SettingsFile, """{"smtpPort":"587","profileBaseUrl":"ftp://db.example.org/","colour":1,"smtpHost":"mail.example.org"}""");
        environment["ZC_ROOM_PORT"] = "70000";
        environment["ZC_PRODUCT_URL"] = "example.org";

        var settings = Load();

        Assert.Equal(new GameSettings { SmtpHost = "mail.example.org" }, settings);
        Assert.Equal(2, Log.History.Count);
        Assert.All(["\"smtpPort\"", "\"profileBaseUrl\"", "\"colour\""], key => Assert.Contains(key, Log.History[0]));
        Assert.All(["ZC_ROOM_PORT=\"70000\"", "ZC_PRODUCT_URL"], key => Assert.Contains(key, Log.History[1]));
    }

    [Fact]
    public void The_password_never_shows_in_logs_or_text()
    {
        const string password = "hunter2-Secret";
        File.WriteAllText(SettingsFile, $$"""{"smtpUser":"game","smtpPassword":"{{password}}","bogus":true}""");
        // Read access for other users triggers the permission warning. Together with the unknown
        // key and the bad port below, it makes several log lines in which the password could slip
        // out.
        File.SetUnixFileMode(SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        environment["ZC_SMTP_PORT"] = "not a port";

        // Loaded before the password variable is set, so the two results cover a password from
        // each source. The second contains the first as its beginning, so one search of the log
        // finds either.
        var fromFile = Load();
        environment["ZC_SMTP_PASSWORD"] = password + "-env";
        var fromEnvironment = Load();

        Assert.Equal(password, fromFile.SmtpPassword);
        Assert.Equal(password + "-env", fromEnvironment.SmtpPassword);
        Assert.True(Log.Contains("other users can read it"));
        Assert.DoesNotContain(Log.History, line => line.Contains(password));
        Assert.DoesNotContain(password, fromFile.ToString());
        Assert.DoesNotContain(password, fromEnvironment.ToString());
        Assert.Contains("smtpPassword = (set)", fromFile.ToString());
        Assert.Contains("smtpUser = \"game\"", fromFile.ToString());
    }

    [Fact]
    public void The_settings_document_lists_every_setting_and_its_variable()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Game.sln"))) root = Path.GetDirectoryName(root)!;
        var document = File.ReadAllText(Path.Combine(root, "docs", "settings.md"));

        // Goes through the settings table itself, so a setting added there without its key and
        // variable in the document fails here.
        Assert.All(GameSettings.Table, s =>
        {
            Assert.Contains($"`{s.Key}`", document);
            Assert.Contains($"`{s.Variable}`", document);
        });
    }
}
