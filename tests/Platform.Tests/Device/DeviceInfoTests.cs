/*
 * Checks the device identifier, the system language, opening web addresses and quitting. Each test
 * has a temporary folder as the root of the user folders, so identifier files are written and
 * damaged there. Engine.Reset plays the part of a new run: it drops remembered values, and what
 * comes back must be read from disk or from the system. Tests that reach the launching of a
 * process swap the static startProcess hook and put it back in a finally block.
 */
using System.Diagnostics;
using System.Globalization;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Platform.Tests.Device;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // checks Unix file permissions
public sealed class DeviceInfoTests : EngineTest
{
    readonly TempFolder home = new();

    public DeviceInfoTests() => UserFolders.UseRoot(home.Path);

    /// <summary>
    /// The order matters: the base ends first, while the folder still exists and is still the root.
    /// Then the override is cleared, and only then is the folder deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        UserFolders.ClearOverrides();
        home.Dispose();
    }

    [Fact]
    public void The_identifier_is_random_private_and_stable_across_runs()
    {
        var id = DeviceInfo.deviceUniqueIdentifier;
        var file = home.File("data", DeviceInfo.IdentifierFileName);

        Assert.Matches("^[0-9a-f]{32}$", id);
        // Read and write for the owner and nothing for others, mode 0600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // After the reset the same identifier can only come from the file.
        Engine.Reset();
        Assert.Equal(id, DeviceInfo.deviceUniqueIdentifier);

        using var otherDevice = new TempFolder();
        // An empty root acts as another device. The reset is needed as well, or the remembered
        // identifier would be returned.
        UserFolders.UseRoot(otherDevice.Path);
        Engine.Reset();
        Assert.Matches("^[0-9a-f]{32}$", DeviceInfo.deviceUniqueIdentifier);
        Assert.NotEqual(id, DeviceInfo.deviceUniqueIdentifier);
        Assert.Empty(Log.History);
    }

    [Fact]
    public void A_stored_identifier_readable_by_others_is_made_private()
    {
        const string stored = "0123456789abcdef0123456789abcdef";
        Directory.CreateDirectory(home.File("data"));
        var file = home.File("data", DeviceInfo.IdentifierFileName);
        // The line break at the end is not part of the identifier and must be cut off on reading.
        File.WriteAllText(file, stored + "\n");
        // Mode 0644, which reading the identifier must narrow to 0600 while keeping its value and
        // logging one line.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(stored, DeviceInfo.deviceUniqueIdentifier);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains("readable by the user only", Assert.Single(Log.History));
    }

    [Fact]
    public void A_damaged_identifier_file_is_kept_aside_and_replaced()
    {
        Directory.CreateDirectory(home.File("data"));
        File.WriteAllText(home.File("data", DeviceInfo.IdentifierFileName), "not an id");

        var id = DeviceInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains("new identifier", Assert.Single(Log.History));
        // The suffix after ".broken-" varies, so the copy is found by pattern. It must hold the
        // old text unchanged.
        var aside = Assert.Single(Directory.GetFiles(home.File("data"), DeviceInfo.IdentifierFileName + ".broken-*"));
        Assert.Equal("not an id", File.ReadAllText(aside));
    }

    /// <summary>
    /// The first of LC_ALL, LC_MESSAGES and LANG that is set decides the locale. LANGUAGE, a list
    /// split by colons, goes before it, but only when a locale is set and is not C: "fr:en" with
    /// de_DE gives French, while "es" with C gives Unknown. Entries of C in the list are skipped,
    /// so "C:es_MX" gives Spanish. The culture counts only when no locale is set, so C.UTF-8 with
    /// de-DE stays Unknown. Other means a language was named that has no value of its own, such as
    /// it_IT.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "es_ES.UTF-8", "", SystemLanguage.Spanish)]
    [InlineData(null, null, null, "de_AT", "", SystemLanguage.German)]
    [InlineData(null, null, null, "fr_BE.UTF-8@euro", "", SystemLanguage.French)]
    [InlineData(null, null, null, "en_GB.UTF-8", "", SystemLanguage.English)]
    [InlineData(null, null, null, "it_IT.UTF-8", "", SystemLanguage.Other)]
    [InlineData(null, null, null, "C.UTF-8", "de-DE", SystemLanguage.Unknown)]
    [InlineData(null, "fr_FR.UTF-8", "de_DE", "es_ES", "", SystemLanguage.French)]
    [InlineData(null, "", "de_DE", "es_ES", "", SystemLanguage.German)]
    [InlineData("fr:en", null, null, "de_DE.UTF-8", "", SystemLanguage.French)]
    [InlineData("C:es_MX", null, null, "en_US.UTF-8", "", SystemLanguage.Spanish)]
    [InlineData("es", null, null, "C", "", SystemLanguage.Unknown)]
    [InlineData("es", null, null, null, "fr-FR", SystemLanguage.French)]
    [InlineData(null, null, null, null, "", SystemLanguage.Unknown)]
    public void The_system_language_is_read_from_the_environment_like_gettext(
        string? language, string? lcAll, string? lcMessages, string? lang, string culture, SystemLanguage expected)
    {
        var variables = new Dictionary<string, string?>
        {
            ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang,
        };
        // The variables go in through a lookup function, so the environment of the test process is
        // neither read nor changed.
        Assert.Equal(expected, DeviceInfo.LanguageFromEnvironment(n => variables.GetValueOrDefault(n), CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void A_pretended_language_lasts_until_the_engine_is_reset()
    {
        var real = DeviceInfo.systemLanguage;
        // Picks a language that differs from the real one, so the test holds on a machine set to
        // German too.
        DeviceInfo.systemLanguage = real == SystemLanguage.German ? SystemLanguage.Spanish : SystemLanguage.German;
        Assert.NotEqual(real, DeviceInfo.systemLanguage);
        Engine.Reset();
        Assert.Equal(real, DeviceInfo.systemLanguage);
    }

    /// <summary>
    /// Covers other schemes, an address without a scheme and one without a host. Each must return
    /// false and log one line.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=org.example.game")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("www.example.org")]
    [InlineData("http://")]
    [InlineData("")]
    public void Only_web_addresses_are_opened(string url)
    {
        Assert.False(DeviceInfo.OpenURL(url));
        Assert.Null(DeviceInfo.lastOpenedURL);
        Assert.Contains("refused", Assert.Single(Log.History));
    }

    [Fact]
    public void Headless_an_address_is_logged_and_remembered_but_nothing_starts()
    {
        var original = DeviceInfo.startProcess;
        // The hook throws if it is called, so a launch could not go unnoticed.
        DeviceInfo.startProcess = _ => throw new Xunit.Sdk.XunitException("no process may start headless");
        try
        {
            Assert.True(DeviceInfo.OpenURL("https://example.org/page?q=1"));
            Assert.Equal("https://example.org/page?q=1", DeviceInfo.lastOpenedURL);
            Assert.True(Log.Contains("https://example.org/page?q=1"));
        }
        finally { DeviceInfo.startProcess = original; }
    }

    [Fact]
    public void With_a_window_the_browser_gets_the_address_as_one_argument_without_a_shell()
    {
        var original = DeviceInfo.startProcess;
        var started = new List<ProcessStartInfo>();
        // Must be in place before OpenURL runs with a window, or a real browser would start. It
        // records the request and reports success.
        DeviceInfo.startProcess = info => { started.Add(info); return true; };
        try
        {
            Engine.Reset(headless: false);
            // A shell would split this at the spaces and run what follows the semicolon as a
            // second command. As one entry of ArgumentList it reaches the program whole.
            const string url = "https://example.org/a b;touch /tmp/x";

            Assert.True(DeviceInfo.OpenURL(url));

            var info = Assert.Single(started);
            Assert.Equal("xdg-open", info.FileName);
            Assert.False(info.UseShellExecute);
            Assert.Equal([url], info.ArgumentList);
        }
        finally { DeviceInfo.startProcess = original; }
    }

    [Fact]
    public void Quit_asks_the_engine_to_quit()
    {
        DeviceInfo.Quit();
        // Quit only leaves a request that the engine can be asked about, so the test process
        // carries on.
        Assert.True(Engine.QuitWasRequested);
    }
}
