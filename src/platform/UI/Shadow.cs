using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>Draws the graphic on the same object once more, offset and in a shadow colour, underneath it.</summary>
public sealed class Shadow : Behaviour
{
    public Color effectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset in canvas units; positive y is downwards.</summary>
    public Vector2 effectDistance { get; set; } = new(1.5f, 1.5f);
}
