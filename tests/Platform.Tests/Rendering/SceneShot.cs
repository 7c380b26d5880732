/*
 * Runs a scene callback in a WindowHost and keeps what the last frame left, so tests can check
 * pixels, draw calls and log text. Take leaves headless mode, loads the scene, runs the host for a
 * fixed number of frames and reads the screenshot back; its finally block restores headless mode
 * even when the run fails. Pixel and Brightness work on the stored bytes alone.
 */
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Runtime;
using Platform.Scenes;
using Platform.Window;

namespace Platform.Tests.Rendering;

/// <summary>A scene drawn in a real window (under the virtual display) for a few frames: the last frame's pixels and counts.</summary>
internal sealed class SceneShot
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Rgba { get; init; }
    public required int DrawCalls { get; init; }
    public required string LogText { get; init; }

    public static SceneShot Take(Action build, int width = 320, int height = 180, int frames = 3, string? keepAs = null)
    {
        var shot = keepAs ?? Path.Combine(Path.GetTempPath(), $"scene-{Guid.NewGuid():N}.png");
        try
        {
            Log.EchoToConsole = false;
            Engine.Reset(headless: false);
            Log.Clear();
            SceneRegistry.Register("Shot", _ => build());
            SceneManager.LoadScene("Shot");
            int drawCalls = 0;
            var host = new WindowHost(new WindowOptions { Title = "shot", Width = width, Height = height, Resizable = false, TargetFps = 0, Frames = frames, ScreenshotPath = shot });
            // Overwritten on each presented frame, so the value left when Run returns belongs to
            // the last one.
            host.FramePresented += _ => drawCalls = RenderStats.drawCalls;
            int exit = host.Run();
            var log = string.Join("\n", Log.History);
            Assert.True(exit == 0, $"the window exited with {exit}: {log}");
            var (w, h, rgba) = PngPixels.Read(shot);
            return new SceneShot { Width = w, Height = h, Rgba = rgba, DrawCalls = drawCalls, LogText = log };
        }
        finally
        {
            Engine.Reset(headless: true);
            // A picture named by keepAs stays on disk. File.Delete accepts a temporary one that
            // was never written.
            if (keepAs is null) File.Delete(shot);
        }
    }

    public (int r, int g, int b) Pixel(int x, int y)
    {
        // Four bytes a pixel, row after row: in a shot 320 wide, pixel (5, 2) starts at (2 * 320 +
        // 5) * 4 = 2580.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Mean brightness (0..255) of a rectangle of pixels.</summary>
    public double Brightness(int x, int y, int w, int h)
    {
        double sum = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                var (r, g, b) = Pixel(i, j);
                sum += (r + g + b) / 3.0;
            }
        // The rectangle must hold at least one pixel, as 0 / 0 would give NaN.
        return sum / (w * h);
    }
}
