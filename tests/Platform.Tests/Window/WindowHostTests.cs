using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Scenes;
using Platform.Tests.Rendering;
using Platform.UI;
using Platform.Window;

namespace Platform.Tests.Window;

/// <summary>
/// One real window in this process (under the virtual display): text fields holding names in several
/// scripts, each above a field holding the name as a font with only the common characters draws it
/// (the others as '?'), and the picture of the last frame. The tests read that picture and the state the window left behind.
/// </summary>
public sealed class NamesWindow : IDisposable
{
    public const int Width = 640, Height = 400;
    public const float FieldX = 40f, FieldWidth = 420f, FieldHeight = 44f, RowHeight = 96f;

    /// <summary>Names a player may type, one per script.</summary>
    public static readonly string[] Names = ["Ελένη Νικολάου", "Дмитрий Волков", "Łukasz Wróż"];

    public int Exit { get; } = -1;
    public string Shot { get; } = Path.Combine(Path.GetTempPath(), $"names-{Guid.NewGuid():N}.png");
    public string? HeapOutcome { get; }
    public string LogText { get; } = "";

    public NamesWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Log.EchoToConsole = false;
        Engine.Reset(headless: false);
        Log.Clear();
        SceneRegistry.Register("Names", _ => Build());
        SceneManager.LoadScene("Names");
        var host = new WindowHost(new WindowOptions { Title = "names", Width = Width, Height = Height, Resizable = false, TargetFps = 0, Frames = 3, ScreenshotPath = Shot });
        Exit = host.Run();
        HeapOutcome = NativeHeap.Outcome;
        LogText = string.Join("\n", Log.History);
        Engine.Reset(headless: true);
    }

    /// <summary>The name as drawn with only the common characters: the others as '?'.</summary>
    public static string WithCommonCharactersOnly(string name)
        => new(name.Select(c => FontLibrary.CommonCodepoints.Contains(c) ? c : '?').ToArray());

    public static int Uncommon(string name) => name.Count(c => !FontLibrary.CommonCodepoints.Contains(c));

    static void Build()
    {
        var canvas = UiFactory.CreateCanvas("Names");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1f;
        for (int i = 0; i < Names.Length; i++)
        {
            Field(canvas.transform, Names[i], RowHeight * i + 8f);
            Field(canvas.transform, WithCommonCharactersOnly(Names[i]), RowHeight * i + 8f + FieldHeight);
        }
    }

    static void Field(Transform parent, string text, float y)
    {
        var field = UiFactory.CreateInputField(parent, "", characterLimit: 32);
        field.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(FieldWidth, FieldHeight), new Vector2(FieldX, y));
        field.text = text;
    }

    public void Dispose() => File.Delete(Shot);
}

/// <summary>What the window host does for the game when it opens the window.</summary>
public class WindowHostTests(NamesWindow window) : IClassFixture<NamesWindow>
{
    [DisplayFact]
    public void Names_in_greek_cyrillic_and_latin_letters_are_drawn_with_their_own_glyphs()
    {
        Assert.True(window.Exit == 0, $"the window exited with {window.Exit}: {window.LogText}");
        var (width, height, rgba) = PngPixels.Read(window.Shot);
        Assert.Equal((NamesWindow.Width, NamesWindow.Height), (width, height));

        for (int i = 0; i < NamesWindow.Names.Length; i++)
        {
            int name = (int)(NamesWindow.RowHeight * i + 8f), marks = name + (int)NamesWindow.FieldHeight;
            int ink = Differing(rgba, width, name, (x, y) => Pixel(rgba, width, FieldRight - 2, name + y));
            int fromMarks = Differing(rgba, width, name, (x, y) => Pixel(rgba, width, x, marks + y));
            var text = NamesWindow.Names[i];
            Assert.True(ink > 150, $"'{text}' left only {ink} pixels of ink");
            // Drawn with '?' for its uncommon letters, the name looks exactly like the field under it.
            Assert.True(fromMarks > 20 * NamesWindow.Uncommon(text),
                $"'{text}' differs from '{NamesWindow.WithCommonCharactersOnly(text)}' in only {fromMarks} pixels ({ink} inked)");
        }
    }

    [DisplayFact]
    public void The_window_keeps_large_heap_blocks_for_reuse()
    {
        Assert.True(window.Exit == 0, $"the window exited with {window.Exit}: {window.LogText}");
        Assert.StartsWith("glibc", window.HeapOutcome);
        // glibc marks a block that got a mapping of its own with bit 2 of the size word before it. With its
        // default thresholds a block over 32 MiB always gets one, however the heap has grown.
        var block = Marshal.AllocHGlobal(48 << 20);
        long sizeWord = Marshal.ReadInt64(block, -8);
        Marshal.FreeHGlobal(block);
        Assert.True((sizeWord & 2) == 0, "a 48 MiB block was mapped on its own");
    }

    const int FieldLeft = (int)NamesWindow.FieldX + 16, FieldRight = (int)(NamesWindow.FieldX + NamesWindow.FieldWidth) - 16;

    /// <summary>Pixels inside the field whose top is at <paramref name="top"/> that differ from what <paramref name="reference"/> gives for them (x, and y within the field).</summary>
    static int Differing(byte[] rgba, int width, int top, Func<int, int, int> reference)
    {
        int count = 0;
        for (int y = 6; y < (int)NamesWindow.FieldHeight - 6; y++)
            for (int x = FieldLeft; x < FieldRight; x++)
            {
                int a = Pixel(rgba, width, x, top + y), b = reference(x, y);
                int d = Math.Abs(rgba[a] - rgba[b]) + Math.Abs(rgba[a + 1] - rgba[b + 1]) + Math.Abs(rgba[a + 2] - rgba[b + 2]);
                if (d > 24) count++;
            }
        return count;
    }

    static int Pixel(byte[] rgba, int width, int x, int y) => (y * width + x) * 4;
}
