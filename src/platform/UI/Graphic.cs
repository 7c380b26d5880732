using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Something drawn on a canvas: an image, a raw image or a text. Its colour is multiplied by the tint of
/// the control driving it (button states, a toggle's mark) and by the alpha of the canvas groups above it.
/// A graphic with <see cref="raycastTarget"/> catches the pointer for itself and its parents.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer can hit this graphic (and so whatever handles events above it).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The tint set by a control's state transition; multiplies <see cref="color"/>.</summary>
    public Color stateTint { get; internal set; } = Color.white;

    public UiRect rectTransform => GetComponent<UiRect>() ?? gameObject.AddComponent<UiRect>();

    /// <summary>The root canvas the graphic is drawn on.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>Sets the colour but keeps its alpha, or the other way round.</summary>
    public void SetAlpha(float alpha) => color = color.WithAlpha(alpha);

    /// <summary>Lets a control set the tint at once (used by transitions, toggles and tests).</summary>
    internal void SetStateTint(Color tint) => stateTint = tint;

    protected internal override void Awake()
    {
        if (GetComponent<UiRect>() is null) gameObject.AddComponent<UiRect>();
    }
}
