using System.Numerics;
using Platform.Core;

namespace Platform.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> screen pixels, whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's layout and grows or shrinks with the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// How a screen canvas's units relate to screen pixels, so a layout made for one resolution looks the same
/// on others. With <see cref="ScaleMode.ScaleWithScreenSize"/> the scale blends (geometrically) between
/// matching the width and matching the height of <see cref="referenceResolution"/>.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout was made for.</summary>
    public Vector2 referenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 follows the screen width, 1 the height, 0.5 both equally.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return MathF.Max(1e-3f, scaleFactor);
        float logWidth = MathF.Log2(screenWidth / MathF.Max(1f, referenceResolution.X));
        float logHeight = MathF.Log2(screenHeight / MathF.Max(1f, referenceResolution.Y));
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
