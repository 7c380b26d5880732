using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.UI;
using InputApi = Platform.Input.Input;

namespace Platform.Tests.UI;

/// <summary>Base for UI tests: a fresh engine with input installed and a screen canvas of one unit per pixel.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        InputApi.Install();
        Screen.SetSize(1280, 720);
    }

    protected static Canvas PixelCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1f;
        return canvas;
    }

    /// <summary>A plain image pinned with its top left corner at a point of the parent (a pixel canvas's screen point).</summary>
    protected static Image Box(Transform parent, float x, float y, float width, float height, string name = "Box")
    {
        var image = UiFactory.CreateImage(parent, Color.white, null, name);
        image.rectTransform.Place(Vector2.Zero, new Vector2(width, height), new Vector2(x, y));
        return image;
    }

    protected static void PlaceTopLeft(Component c, float x, float y, float width, float height)
        => c.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(width, height), new Vector2(x, y));

    /// <summary>Press and release at a point, one frame apart, and let both frames run.</summary>
    protected static void Click(float x, float y)
    {
        InputApi.Simulated!.Click(new Vector2(x, y));
        Step(2);
    }

    protected static void Press(float x, float y)
    {
        InputApi.Simulated!.MoveMouse(new Vector2(x, y));
        InputApi.Simulated.PressMouse();
        Step();
    }

    protected static void Release(float x, float y)
    {
        InputApi.Simulated!.MoveMouse(new Vector2(x, y));
        InputApi.Simulated.ReleaseMouse();
        Step();
    }

    protected static void MoveTo(float x, float y)
    {
        InputApi.Simulated!.MoveMouse(new Vector2(x, y));
        Step();
    }

    protected static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
                    && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
