using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>What a pointer event handler is told: where the pointer is and what it pressed.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin at the top left.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>0 for the left button or a finger.</summary>
    public int button { get; internal set; }

    /// <summary>The object the pointer is over (the graphic hit), if any.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The object that took the press, if any.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>True while the pointer is held and has moved far enough to count as a drag.</summary>
    public bool dragging { get; internal set; }
}
