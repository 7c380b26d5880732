using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle. UI space has its origin at the
/// top left and y downwards, in canvas units (pixels of the reference resolution when the canvas scales).
/// <list type="bullet">
/// <item>The anchors are fractions of the parent's rectangle (0,0 its top left, 1,1 its bottom right);
/// equal anchors pin a point, different anchors stretch with the parent.</item>
/// <item>The size is the span between the anchors plus <see cref="sizeDelta"/>.</item>
/// <item>The pivot (fractions of the own rectangle) is the point that <see cref="anchoredPosition"/> places,
/// measured from the anchor point, and the centre of scaling and rotation.</item>
/// </list>
/// The object's transform follows: its local position is the pivot relative to the parent's pivot, so
/// local scale and rotation tweens work on UI too, and moving the transform moves the anchored position.
/// In a screen canvas the transform's world position is the pivot in screen pixels.
/// </summary>
public sealed class UiRect : Component
{
    Vector2 anchorMinValue = new(0.5f);
    Vector2 anchorMaxValue = new(0.5f);
    Vector2 pivotValue = new(0.5f);
    Vector2 sizeDeltaValue = new(100f, 100f);
    Vector2 anchoredPositionValue;
    // The local position last written here; a different one means someone else moved the transform.
    Vector2? written;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { Sync(); anchorMinValue = value; Sync(); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { Sync(); anchorMaxValue = value; Sync(); }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set { Sync(); pivotValue = value; Sync(); }
    }

    /// <summary>Size beyond the span of the anchors: the whole size when the anchors meet.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => sizeDeltaValue = value;
    }

    /// <summary>The pivot's offset from the anchor point, in parent units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return anchoredPositionValue;
        }
        set
        {
            Sync();
            anchoredPositionValue = value;
            Sync();
        }
    }

    /// <summary>Offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaValue * pivotValue;
        set
        {
            var change = value - offsetMin;
            sizeDeltaValue -= change;
            anchoredPosition += change * (Vector2.One - pivotValue);
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var change = value - offsetMax;
            sizeDeltaValue += change;
            anchoredPosition += change * pivotValue;
        }
    }

    /// <summary>The size in own units.</summary>
    public Vector2 size
    {
        get
        {
            if (RootCanvas() is { } canvas) return canvas.RootSize(this);
            var parent = ParentRect();
            return parent.size * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
        }
    }

    /// <summary>The rectangle in own local space, whose origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            var p = RootCanvas() is { renderMode: RenderMode.ScreenSpaceOverlay } ? Vector2.Zero : pivotValue;
            return new Rect(-p.X * s.X, -p.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The root canvas this object is drawn on, or none.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>Fills the parent with the given margins (left, top, right, bottom) in parent units.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>Pins the object at a fraction of its parent (anchors and pivot there) with a fixed size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivotAt = null)
    {
        Sync();
        pivotValue = pivotAt ?? anchor;
        anchorMinValue = anchorMaxValue = anchor;
        sizeDeltaValue = size;
        anchoredPosition = offset;
    }

    /// <summary>The four corners on screen: top left, top right, bottom right, bottom left.</summary>
    public Vector2[] GetScreenCorners()
    {
        var r = rect;
        var h = LocalToScreen();
        return [h.Apply(r.min), h.Apply(new Vector2(r.xMax, r.yMin)), h.Apply(r.max), h.Apply(new Vector2(r.xMin, r.yMax))];
    }

    /// <summary>The smallest screen rectangle holding the object.</summary>
    public Rect screenRect
    {
        get
        {
            var c = GetScreenCorners();
            var lo = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var hi = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(lo, hi);
        }
    }

    /// <summary>The pivot in screen pixels; setting it moves the object there.</summary>
    public Vector2 screenPosition
    {
        get => LocalToScreen().Apply(Vector2.Zero);
        set
        {
            if (transform.parent is null || RootCanvas() is not null) return;
            var parentMap = MapOf(transform.parent);
            if (!parentMap.TryInvert(out var toParent)) return;
            Sync();
            var local = toParent.Apply(value);
            anchoredPosition = local - AnchorReference(ParentRect());
        }
    }

    /// <summary>The point in own local space under a screen point; false when the object is edge-on or degenerate.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (LocalToScreen().TryInvert(out var inverse))
        {
            local = inverse.Apply(screenPoint);
            return true;
        }
        local = default;
        return false;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenToLocal(screenPoint, out var local) && rect.Contains(local);

    /// <summary>Keeps the transform's local position and the anchored position in step (see the class summary).</summary>
    internal void Sync()
    {
        if (gameObject is null || RootCanvas() is not null) return;
        SyncWithin(ParentRect());
    }

    /// <summary>The same, with the parent's rectangle already known.</summary>
    internal void SyncWithin(Rect parentRect)
    {
        var anchorReference = AnchorReference(parentRect);
        var current = transform.localPosition;
        var xy = new Vector2(current.X, current.Y);
        if (written is { } last && xy != last) anchoredPositionValue = xy - anchorReference;
        var expected = anchorReference + anchoredPositionValue;
        if (xy != expected) transform.localPosition = new Vector3(expected, current.Z);
        written = expected;
    }

    /// <summary>The own rectangle for a known parent rectangle (not for a root canvas).</summary>
    internal Rect RectWithin(Rect parentRect)
    {
        var s = parentRect.size * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
        return new Rect(-pivotValue.X * s.X, -pivotValue.Y * s.Y, s.X, s.Y);
    }

    Vector2 AnchorReference(Rect parentRect) => parentRect.PointAt(Vector2.Lerp(anchorMinValue, anchorMaxValue, pivotValue));

    Canvas? RootCanvas() => gameObject?.GetComponent<Canvas>() is { } c && c.isRootCanvas ? c : null;

    Rect ParentRect() => transform.parent is { } parent ? LocalRectOf(parent) : default;

    internal Homography LocalToScreen() => MapOf(transform);

    /// <summary>The rectangle of any object under a canvas; one without a UiRect fills its parent, centred on its origin.</summary>
    internal static Rect LocalRectOf(Transform t)
    {
        if (t.gameObject.GetComponent<UiRect>() is { } ui) return ui.rect;
        var parent = t.parent is null ? default : LocalRectOf(t.parent);
        return new Rect(-parent.width * 0.5f, -parent.height * 0.5f, parent.width, parent.height);
    }

    /// <summary>The object's local matrix as laid out: scale, rotation, then the synced local position.</summary>
    internal static Matrix4x4 LocalMatrixOf(Transform t)
    {
        t.gameObject.GetComponent<UiRect>()?.Sync();
        return Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
    }

    /// <summary>From local space to screen pixels, through the parents up to the root canvas.</summary>
    internal static Matrix4x4 MatrixOf(Transform t)
    {
        if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true } root) return root.RootToScreen();
        if (t.parent is null) return LocalMatrixOf(t);
        return LocalMatrixOf(t) * MatrixOf(t.parent);
    }

    static Homography MapOf(Transform t) => Homography.FromMatrix(MatrixOf(t));
}
