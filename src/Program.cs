/*
 * Starts the windowed game from the command line and returns the process exit code. Main parses
 * the options before touching the engine, so bad options and --help end early. It then resets the
 * engine, configures and registers the game, loads the start scene and hands control to the window
 * host, whose result becomes the exit code. TryParse does no output itself; it passes Main either
 * an Options record or an error text to print.
 */
using System.Globalization;
using System.Runtime;
using Game.Boot;
using Platform.Runtime;
using Platform.Scenes;
using Platform.Window;

namespace Game;

/// <summary>The game in a window: registers the scenes, loads the start scene and runs the window host.</summary>
public static class Program
{
    public const string Title = "Zombie co-op";

    /// <summary>Exit code for options that cannot be understood.</summary>
    public const int UsageExitCode = 64;

    /// <summary>
    /// The defaults named in this text are set separately at the top of TryParse, so change both
    /// together.
    /// </summary>
    const string Usage = """
        usage: Game [--scene NAME] [--width W] [--height H] [--frames N] [--screenshot FILE.png] [--print-first-frame]
          --scene NAME       scene to start in (default 00_Menu)
          --width W          window width in pixels (default 1280)
          --height H         window height in pixels (default 720)
          --frames N         stop after N frames
          --screenshot FILE  with --frames, write the last frame to a PNG file and stop
          --print-first-frame  print "first frame" once the first frame is on the screen (start-up timing)
          --help             show this text
        """;

    public static int Main(string[] args)
    {
        // The methods the last start compiled are compiled again on a background thread, ahead of need,
        // while the main thread waits for the window to open. The profile lives beside the program;
        // where that cannot be written, the game starts as it would without it.
        ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
        // The profile root must already be set, because the file name is resolved against it.
        ProfileOptimization.StartProfile(JitProfileFile);

        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Game: {error}");
            Console.Error.WriteLine(Usage);
            return UsageExitCode;
        }
        // Help is shown only when all the options parse, so "--help --bogus" is still a usage
        // error. The text goes to standard output with code 0, while errors go to standard error.
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // The order matters. A reset clears GameSettings.Current, so configuring before it would
        // lose the settings, and scene names can be checked only once Register has added them.
        Engine.Reset(headless: false);
        GameSetup.Configure(Environment.GetEnvironmentVariable);
        GameSetup.Register();
        if (!SceneRegistry.Exists(options.Scene))
        {
            Console.Error.WriteLine($"Game: no scene named '{options.Scene}'; scenes: {string.Join(", ", SceneRegistry.Names)}");
            return UsageExitCode;
        }
        SceneManager.LoadScene(options.Scene);

        var host = new WindowHost(new WindowOptions
        {
            Title = Title,
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
        });
        // Subscribed before Run so that the first frame isn't missed; the test for 1 keeps the
        // line from being printed again.
        if (options.PrintFirstFrame)
            host.FramePresented += frames =>
            {
                if (frames == 1) Console.WriteLine(FirstFrameLine);
            };
        return host.Run();
    }

    /// <summary>The file beside the program that lists the methods a start compiles.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    /// <summary>What --print-first-frame prints.</summary>
    public const string FirstFrameLine = "first frame";

    /// <summary>
    /// Frames is 0 and Screenshot is null when the option wasn't given. The parser refuses an
    /// explicit 0, so the two cases can't be confused.
    /// </summary>
    sealed record Options(string Scene, int Width, int Height, int Frames, string? Screenshot, bool Help, bool PrintFirstFrame);

    /// <summary>
    /// On false, options may hold the values read up to the error, so use only the error text. When
    /// an option is repeated, the last one wins.
    /// </summary>
    static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options(GameSetup.MenuScene, 1280, 720, 0, null, false, false);
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h")
            {
                options = options with { Help = true };
                continue;
            }
            if (name == "--print-first-frame")
            {
                options = options with { PrintFirstFrame = true };
                continue;
            }
            if (name is not ("--scene" or "--width" or "--height" or "--frames" or "--screenshot"))
            {
                error = $"unknown option '{name}'";
                return false;
            }
            // A following word that starts with "--" counts as the next option, so "--scene
            // --frames 10" reports that --scene needs a value. A single dash passes here, and "-5"
            // is then refused as a number.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} needs a value";
                return false;
            }
            // Advancing i consumes the value, so the loop doesn't read it as an option name.
            string value = args[++i];
            switch (name)
            {
                case "--scene": options = options with { Scene = value }; break;
                case "--screenshot": options = options with { Screenshot = value }; break;
                default:
                    // NumberStyles.None takes digits only, without sign, spaces or separators. A
                    // number too large for an int, such as 3000000000, fails here as well.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number <= 0)
                    {
                        error = $"{name} needs a positive whole number, not '{value}'";
                        return false;
                    }
                    // The last arm means --frames, since the name check above lets no other
                    // numeric option through. A new one needs a place in that check and its own
                    // arm here.
                    options = name switch
                    {
                        "--width" => options with { Width = number },
                        "--height" => options with { Height = number },
                        _ => options with { Frames = number },
                    };
                    break;
            }
        }
        // Checked after the loop so that --screenshot and --frames can come in either order.
        if (options.Screenshot is not null && options.Frames == 0)
        {
            error = "--screenshot needs --frames N to know when to take the picture";
            return false;
        }
        return true;
    }
}
