using Platform.Rendering;

namespace Platform.UI;

/// <summary>Shows what a camera drew into a <see cref="RenderTexture"/> (the minimap, 3D highlights), tinted by the colour.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture { get; set; }

    /// <summary>The part of the texture shown, as fractions (x, y from the top left, width, height).</summary>
    public Rect uvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
