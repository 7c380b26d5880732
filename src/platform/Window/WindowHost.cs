using System.Diagnostics;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Rendering.Backend;
using Platform.Runtime;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// Runs the engine in a window: checks for a display, keeps the C heap's large blocks for reuse
/// (<see cref="NativeHeap"/>, unless <see cref="WindowOptions.KeepLargeHeapBlocks"/> is off), opens a
/// resizable window, feeds keyboard and mouse to <see cref="Input"/>, keeps <see cref="Screen"/> at the
/// window's size, and steps the engine once per frame with the measured frame time. The frame is opened at
/// <see cref="FrameOrder.BeginDrawing"/> and presented at <see cref="FrameOrder.EndDrawing"/>; the scene's
/// cameras draw in between at <see cref="FrameOrder.Scene"/> and the UI at <see cref="FrameOrder.Ui"/>. Escape is a game key and does
/// not close the window; closing the window or <see cref="Engine.Quit"/> ends the loop.
/// </summary>
public sealed class WindowHost(WindowOptions options)
{
    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 2;

    readonly List<double> frameMilliseconds = new();
    bool installed;

    public WindowOptions Options { get; } = options;

    /// <summary>Wall-clock length of each frame run so far, in milliseconds (update, drawing and presenting).</summary>
    public IReadOnlyList<double> FrameMilliseconds => frameMilliseconds;

    /// <summary>Called after each frame has been presented, with the number of frames run.</summary>
    public event Action<int>? FramePresented;

    /// <summary>Runs until the window closes, the game quits or the frame count is reached; returns the exit code.</summary>
    public int Run()
    {
        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return NoDisplayExitCode;
        }

        if (Options.KeepLargeHeapBlocks) NativeHeap.KeepLargeBlocks();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Options.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, Options.TargetFps));
        Engine.Reseted += OnEngineReset;
        try
        {
            Loop();
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped: {e}");
            return 1;
        }
        finally
        {
            Engine.Reseted -= OnEngineReset;
            if (installed)
            {
                Engine.RemoveSystem(BeginFrame);
                Engine.RemoveSystem(EndFrame);
                Input.Input.Source = new SimulatedInput();
            }
            SceneRenderer.Shutdown();
            // Their textures belong to this window; a later window makes its own.
            UI.UiPainter.Unload();
            UI.FontLibrary.Unload();
            Audio.AudioDevice.Close();
            Raylib.CloseWindow();
        }
    }

    void Loop()
    {
        var clock = Stopwatch.StartNew();
        double previous = clock.Elapsed.TotalSeconds;
        double delta = 1.0 / 60.0;
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !Engine.QuitWasRequested)
        {
            Install();
            SyncScreen();
            Engine.Step(delta);
            frames++;

            double now = clock.Elapsed.TotalSeconds;
            double elapsed = now - previous;
            previous = now;
            frameMilliseconds.Add(elapsed * 1000.0);
            delta = Math.Min(elapsed, Options.MaxFrameSeconds);
            FramePresented?.Invoke(frames);

            if (Options.Frames > 0 && frames >= Options.Frames)
            {
                if (Options.ScreenshotPath is { } path) SaveScreenshot(path);
                break;
            }
        }
    }

    void Install()
    {
        if (installed) return;
        installed = true;
        Input.Input.Source = new RaylibInput();
        Input.Input.Install();
        Engine.AddSystem(FrameOrder.BeginDrawing, BeginFrame);
        Engine.AddSystem(FrameOrder.EndDrawing, EndFrame);
        SceneRenderer.Install();
    }

    void OnEngineReset() => installed = false;

    static void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    static void EndFrame() => Raylib.EndDrawing();

    static void SyncScreen()
    {
        if (Screen.RequestedSize is { } size)
        {
            Screen.RequestedSize = null;
            Raylib.SetWindowSize(Math.Max(1, size.width), Math.Max(1, size.height));
        }
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Writes the frame last presented to a PNG file (call it from <see cref="FramePresented"/>).</summary>
    public static void SaveScreenshot(string path)
    {
        // After the last EndDrawing the back buffer still holds the frame; TakeScreenshot would drop the folder.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        bool written = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (written) Log.Info($"screenshot written to {full}");
        else Log.Error($"could not write the screenshot to {full}");
    }
}
