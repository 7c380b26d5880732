/*
 * Starts the built game as a child process and judges it from outside: by its exit code, by what
 * it writes to its two streams and, in the screenshot test, by the pixels of its PNG. The tests go
 * through RunGame, which finds the program with GameDll, sets its environment, collects both
 * streams and gives up after 60 seconds. Tests that must draw carry DisplayFact, which skips them
 * on a machine without a display, while the refusals run anywhere. The game has to be built
 * beforehand in the same configuration and framework as the tests.
 */
using System.Diagnostics;
using Tests.Shared;

namespace Platform.Tests.Rendering;

/// <summary>A fact that needs an X display; skipped with the reason when DISPLAY is not set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // An empty DISPLAY counts as unset too. Setting Skip to any text is what makes xUnit skip
        // the test and report that text; leaving it null lets the test run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs an X display (DISPLAY is not set); run the tests under xvfb-run to include it";
    }
}

/// <summary>Runs the built game as its own process, as a player would start it.</summary>
public class GameWindowTests
{
    [DisplayFact]
    public void The_menu_scene_renders_a_picture_with_a_screenshot_option()
    {
        // The fresh name keeps parallel runs apart and means that a picture found here was written
        // by this run.
        var shot = Path.Combine(Path.GetTempPath(), $"menu-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, _, error) = RunGame(display: null, "--screenshot", shot, "--frames", "20", "--width", "640", "--height", "360");

            // The exit code is checked before the file is read, so a game that failed reports its
            // own error text and not just a missing picture.
            Assert.True(exit == 0, $"the game exited with {exit}: {error}");
            var (width, height, rgba) = PngPixels.Read(shot);
            Assert.Equal((640, 360), (width, height));
            var colours = new HashSet<int>();
            // Packs red, green and blue into one number, so 255, 128, 0 becomes 0xFF8000, and the
            // set counts distinct colours. The step is 4 because PngPixels.Read returns four bytes
            // a pixel even for an RGB file; alpha is left out.
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            // A lit, shaded room under a sky gradient has thousands of colours; a failed draw has one or a few.
            Assert.True(colours.Count > 500, $"only {colours.Count} colours in the picture");
        }
        finally
        {
            // File.Delete accepts a missing file, so a game that never wrote its picture still
            // shows the failed assertion above.
            File.Delete(shot);
        }
    }

    [DisplayFact]
    public void The_game_says_once_when_its_first_frame_is_on_the_screen()
    {
        var (exit, output, error) = RunGame(display: null, "--frames", "3", "--print-first-frame", "--width", "320", "--height", "180");

        Assert.True(exit == 0, $"the game exited with {exit}: {error}");
        // TrimEntries removes the line ends. Any line that contains "frame" passes the filter, so
        // a second report, or one with other words around it, fails the comparison.
        Assert.Equal(["first frame"], output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.Contains("frame")));
    }

    /// <summary>
    /// The empty display in the first case takes DISPLAY away and expects exit code 2. The four
    /// cases with null expect 64 whether the machine has a display or not, so bad arguments must be
    /// refused before a display is needed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "5" }, "", 2, "no display")]
    [InlineData(new[] { "--bogus" }, null, 64, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames", "soon" }, null, 64, "--frames needs a positive whole number")]
    [InlineData(new[] { "--screenshot", "x.png" }, null, 64, "--screenshot needs --frames")]
    [InlineData(new[] { "--scene", "Nowhere", "--frames", "1" }, null, 64, "no scene named 'Nowhere'")]
    public void The_game_refuses_clearly_without_a_stack_trace(string[] args, string? display, int expectedExit, string message)
    {
        var (exit, output, error) = RunGame(display, args);

        Assert.Equal(expectedExit, exit);
        Assert.Contains(message, error);
        // .NET begins each stack frame line with "   at ", so its absence from both streams shows
        // that no exception trace reached the player.
        Assert.DoesNotContain("   at ", error + output);
    }

    [DisplayFact]
    public void What_is_wrong_with_the_players_files_is_said_at_the_start_and_the_game_runs_on()
    {
        var home = Directory.CreateTempSubdirectory("game-window-home-").FullName;
        try
        {
            // A directory stands where the game expects a file, so the settings cannot be read as
            // one. CreateDirectory makes the parent folders as well.
            Directory.CreateDirectory(Path.Combine(home, "config", "zombie-coop", "settings.json"));
            SpecialFiles.Make(Path.Combine(home, "data", "zombie-coop", "prefs.json"), SpecialFiles.Pipe);
            // Both XDG folders point into the temporary home, which keeps the test away from the
            // real files of whoever runs it.
            var environment = new Dictionary<string, string>
            {
                ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
                ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
                ["ZC_ROOM_PORT"] = "none",
            };

            var (exit, _, error) = RunGame(null, environment, "--frames", "5", "--width", "320", "--height", "180");

            Assert.True(exit == 0, $"the game exited with {exit}: {error}");
            Assert.Contains("settings.json is a directory, not a regular file; using the defaults instead", error);
            Assert.Contains("ZC_ROOM_PORT=\"none\" is not a port number", error);
            Assert.Contains("prefs.json is a pipe (FIFO), not a regular file", error);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>Runs Game.dll; <paramref name="display"/> null keeps the test's display, "" removes it.</summary>
    static (int exit, string output, string error) RunGame(string? display, params string[] args)
        => RunGame(display, new Dictionary<string, string>(), args);

    /// <summary>
    /// Entries of the environment are applied first and DISPLAY is removed after them, so an empty
    /// display wins even over a DISPLAY given in the dictionary. Anything not named is inherited
    /// from the test process.
    /// </summary>
    static (int exit, string output, string error) RunGame(string? display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameDll());
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        if (display == "") start.Environment.Remove("DISPLAY");
        // A machine without a sound card has nothing to say about it here.
        start.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        var output = new System.Text.StringBuilder();
        var error = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        // The handlers run on other threads, hence the locks. A null Data marks the end of the
        // stream and is not a line. Reading both streams while the game runs keeps it from
        // blocking on a full pipe.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // On a timeout the whole process tree is killed so that nothing outlives the test.
        // Assert.Fail throws, so the exit code below is read only from a process that has ended.
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within 60 s");
        }
        // Without a timeout this also waits for the output to be read to its end.
        process.WaitForExit();
        return (process.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>The game built beside these tests: src/bin/(configuration)/(framework)/Game.dll.</summary>
    static string GameDll()
    {
        // The last two folders of the test's own output path name the build: a path ending in
        // bin/Debug/(framework) gives that framework and the configuration "Debug".
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        // Climbs from the output folder to the root of the drive and takes the first ancestor with
        // a matching build below src/bin, so the depth of the test project does not matter.
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "bin", configuration, framework, "Game.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"Game.dll not found above {here.FullName}; build src/Game.csproj ({configuration})");
    }
}
