using System.Numerics;
using Game.Ui;
using Platform.Device;
using Platform.UI;
using InputApi = Platform.Input.Input;

namespace Game.Tests.Ui;

/// <summary>Base for tests of the interface: a fresh engine, a 1280 x 720 screen, and the interface sounds recorded.</summary>
public abstract class UiTest : GameTest
{
    protected readonly List<UiSound> sounds = new();
    readonly List<string> tempFiles = new();

    protected UiTest()
    {
        Screen.SetSize(1280, 720);
        UiSounds.played += sounds.Add;
    }

    /// <summary>A screen canvas of one unit per pixel.</summary>
    protected static Canvas PixelCanvas(string name = "Canvas")
    {
        var canvas = UiFactory.CreateCanvas(name);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1f;
        return canvas;
    }

    /// <summary>Press and release at a screen point, one frame apart, and let both frames run.</summary>
    protected static void Click(Vector2 point)
    {
        InputApi.Simulated!.Click(point);
        Step(2);
    }

    /// <summary>Taps the back key (Escape): down for one frame, up in the next.</summary>
    protected static void Back()
    {
        InputApi.Simulated!.Tap(Platform.Input.KeyCode.Escape);
        Step(2);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    protected static void Wait(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>Writes a translation table to a file of its own and makes it the one the next instance reads.</summary>
    protected string UseTable(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), $"translations-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        tempFiles.Add(path);
        Translations.ResourcePath = path;
        return path;
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var file in tempFiles) File.Delete(file);
    }
}
