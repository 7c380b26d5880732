/*
 * Turns pointer presses and drags along a track into a number within a range, and shows that
 * number by anchoring a fill and a handle. Pointer input becomes a fraction of the track in
 * FollowPointer, then a value through normalizedValue, and ends in Set, as do direct assignments.
 * Set limits and stores the value, redraws through ShowValue, then raises the event if asked.
 * Assign the range before the value, since limits are applied only at that moment: 5 set under the
 * default 0 to 1 is stored as 1.
 */
using System.Numerics;

namespace Platform.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill (and optionally a
/// handle) along its track; pressing or dragging on it sets the value when interactable.
/// The fill's anchors are set from the value, so the fill should stretch inside the track.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    float valueField;

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool wholeNumbers { get; set; }
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;
    public UiRect? fillRect { get; set; }
    public UiRect? handleRect { get; set; }
    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => valueField;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed range works too: from
        // 10 to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : (valueField - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FollowPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FollowPointer(eventData.position);
    }

    void FollowPointer(Vector2 screenPoint)
    {
        // Measured against the parent because the fill's own rectangle changes with the value.
        var track = (handleRect ?? fillRect)?.transform.parent?.gameObject.GetComponent<UiRect>() ?? GetComponent<UiRect>();
        if (track is null || !track.ScreenToLocal(screenPoint, out var local)) return;
        var r = track.rect;
        // Local y grows downwards, so BottomToTop measures from yMax. With xMin 0 and width 200, x
        // = 50 gives 0.25.
        float along = direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.xMin) / r.width,
            SliderDirection.RightToLeft => (r.xMax - local.X) / r.width,
            SliderDirection.BottomToTop => (r.yMax - local.Y) / r.height,
            _ => (local.Y - r.yMin) / r.height,
        };
        // A track of zero size divides to infinity or NaN, which is ignored; fractions beyond the
        // ends are clamped by the setter.
        if (float.IsFinite(along)) normalizedValue = along;
    }

    void Set(float newValue, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float v = Math.Clamp(newValue, lo, hi);
        // Halves round to the even neighbour, so 2.5 becomes 2.
        if (wholeNumbers) v = MathF.Round(v);
        if (v == valueField)
        {
            // Redrawn even when unchanged, as the range, direction or rectangles may have been
            // replaced since.
            ShowValue();
            return;
        }
        // Stored before the event, so listeners reading value see the new one.
        valueField = v;
        ShowValue();
        if (notify) onValueChanged.Invoke(v);
    }

    void ShowValue()
    {
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect is { } fill && fill)
        {
            (fill.anchorMin, fill.anchorMax) = direction switch
            {
                SliderDirection.LeftToRight => (Vector2.Zero, new Vector2(n, 1f)),
                SliderDirection.RightToLeft => (new Vector2(1f - n, 0f), Vector2.One),
                SliderDirection.BottomToTop => (new Vector2(0f, 1f - n), Vector2.One),
                _ => (Vector2.Zero, new Vector2(1f, n)),
            };
        }
        if (handleRect is { } handle && handle)
        {
            var at = direction switch
            {
                SliderDirection.LeftToRight => new Vector2(n, 0.5f),
                SliderDirection.RightToLeft => new Vector2(1f - n, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, 1f - n),
                _ => new Vector2(0.5f, n),
            };
            // Both anchors meet at one point, so the handle moves without stretching.
            handle.anchorMin = handle.anchorMax = at;
            handle.anchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void Start() => ShowValue();
}
