using Platform.Core;
using Platform.Rendering;

namespace Game.Ui;

/// <summary>An object that can be outlined to draw the eye; the outline starts off.</summary>
public sealed class HighlightObject : Behaviour
{
    public Outline? outline => GetComponent<Outline>();

    protected override void Awake()
    {
        if (outline is { } o) o.enabled = false;
    }

    /// <summary>Switches the outline on or off.</summary>
    public void SetHighlighted(bool on)
    {
        if (outline is { } o) o.enabled = on;
    }
}
