using Platform.Core;
using Platform.Timing;

namespace Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls the pointer works (button, toggle, input field, drop-down, slider). A control is
/// interactable when <see cref="interactable"/> is set, it is enabled and active, and no canvas group above
/// it says otherwise. Its state (normal, highlighted under the pointer, pressed, disabled) tints the
/// target graphic, fading over the colour block's duration in unscaled time.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    Color fadeFrom = Color.white;
    Color fadeTo = Color.white;
    float fadeElapsed;
    bool fading;

    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the image on the same object when not set.</summary>
    public Graphic? targetGraphic { get; set; }

    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    public SelectionState currentSelectionState => !IsInteractable() ? SelectionState.Disabled
        : isPointerDown && isPointerInside ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>True when the control answers the pointer now.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.Evaluate(gameObject).interactable;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint(instant: true);

    protected internal override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        if (EventSystem.currentSelectedGameObject == gameObject) EventSystem.SetSelectedGameObject(null);
        // A switched-off control shows its normal look, not a stale pressed one.
        if (targetGraphic is { } g && g) g.SetStateTint(transition == Transition.ColorTint ? colors.normalColor * colors.colorMultiplier : Color.white);
        fading = false;
    }

    protected internal override void Update()
    {
        ApplyTint(instant: false);
        if (!fading || targetGraphic is not { } g || !g) return;
        fadeElapsed += Time.unscaledDeltaTime;
        float t = colors.fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / colors.fadeDuration, 0f, 1f);
        g.SetStateTint(Color.Lerp(fadeFrom, fadeTo, t));
        if (t >= 1f) fading = false;
    }

    void ApplyTint(bool instant)
    {
        if (targetGraphic is not { } g || !g) return;
        var target = transition != Transition.ColorTint ? Color.white : TintOf(currentSelectionState) * colors.colorMultiplier;
        if (instant)
        {
            fading = false;
            fadeTo = target;
            g.SetStateTint(target);
            return;
        }
        if (target == fadeTo) return;
        fadeFrom = g.stateTint;
        fadeTo = target;
        fadeElapsed = 0f;
        fading = true;
    }

    Color TintOf(SelectionState state) => state switch
    {
        SelectionState.Highlighted => colors.highlightedColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Disabled => colors.disabledColor,
        _ => colors.normalColor,
    };
}
