using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Draws the graphic on the same object four more times, offset diagonally in the outline colour,
/// underneath it: a rim around an image's shape or a text's letters. Switch it on and off to highlight.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color effectColor { get; set; } = new(1f, 0.85f, 0.3f);

    /// <summary>How far the rim reaches, in canvas units.</summary>
    public Vector2 effectDistance { get; set; } = new(2f, 2f);

    internal IEnumerable<Vector2> Offsets()
    {
        var d = effectDistance;
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(-d.X, d.Y);
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(-d.X, -d.Y);
    }
}
