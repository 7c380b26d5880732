using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>One graphic as it stands this frame: where it is on screen, its alpha and whether the pointer can hit it.</summary>
internal sealed class UiNode(Graphic graphic, Canvas canvas, Homography map, Rect rect, float alpha, bool blocksRaycasts, Rect? clip)
{
    Homography? inverse;
    bool inverseTried;

    public Graphic Graphic { get; } = graphic;
    public Canvas Canvas { get; } = canvas;
    public Homography Map { get; } = map;
    public Rect Rect { get; } = rect;
    public float Alpha { get; } = alpha;
    public bool BlocksRaycasts { get; } = blocksRaycasts;
    public Rect? Clip { get; } = clip;

    /// <summary>Whether the screen point is on this graphic (inside its rectangle, its mask and in front of the camera).</summary>
    public bool Hit(Vector2 screenPoint)
    {
        if (!BlocksRaycasts || !Graphic.raycastTarget) return false;
        if (Clip is { } c && !c.Contains(screenPoint)) return false;
        if (!inverseTried)
        {
            inverseTried = true;
            if (Map.TryInvert(out var inv)) inverse = inv;
        }
        if (inverse is not { } toLocal) return false;
        var local = toLocal.Apply(screenPoint);
        return Map.DepthAt(local) > 0f && Rect.Contains(local);
    }
}

/// <summary>
/// Lays out every shown canvas and lists its graphics in drawing order (canvases in order, each in
/// hierarchy order, later siblings on top). Built for the pointer at the start of the frame and again for drawing.
/// </summary>
internal static class UiFrame
{
    /// <summary>Canvases in drawing order, each with its graphics in drawing order.</summary>
    public static List<(Canvas canvas, List<UiNode> nodes)> Build()
    {
        var result = new List<(Canvas, List<UiNode>)>();
        var shown = Canvas.All.Where(c => c.IsShown()).ToList();
        var world = shown.Where(c => c.renderMode == RenderMode.WorldSpace).OrderByDescending(c => c.DepthInView()).ThenBy(c => c.sortingOrder);
        var screen = shown.Where(c => c.renderMode == RenderMode.ScreenSpaceOverlay).Select((c, i) => (c, i))
            .OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c);
        foreach (var canvas in world.Concat(screen))
        {
            canvas.PlaceRoot();
            var nodes = new List<UiNode>();
            var rootRect = UiRect.LocalRectOf(canvas.transform);
            Visit(canvas, canvas.transform, canvas.RootToScreen(), rootRect, 1f, true, null, nodes);
            result.Add((canvas, nodes));
        }
        return result;
    }

    static void Visit(Canvas canvas, Transform t, Matrix4x4 toScreen, Rect rect, float alpha, bool blocks, Rect? clip, List<UiNode> nodes)
    {
        var go = t.gameObject;
        foreach (var group in go.GetComponents<CanvasGroup>())
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }
        var map = Homography.FromMatrix(toScreen);
        if (go.GetComponent<RectMask>() is { enabled: true })
        {
            var box = ScreenBox(map, rect);
            clip = clip is { } outer ? outer.Intersect(box) : box;
        }
        foreach (var graphic in go.GetComponents<Graphic>())
            if (graphic.enabled) nodes.Add(new UiNode(graphic, canvas, map, rect, alpha, blocks, clip));

        foreach (var child in t.Children.ToArray())
        {
            if (!child.gameObject.activeSelf || child.IsDestroyed) continue;
            Rect childRect;
            if (child.gameObject.GetComponent<UiRect>() is { } ui)
            {
                ui.SyncWithin(rect);
                childRect = ui.RectWithin(rect);
            }
            else childRect = new Rect(-rect.width * 0.5f, -rect.height * 0.5f, rect.width, rect.height);
            var local = Matrix4x4.CreateScale(child.localScale) * Matrix4x4.CreateFromQuaternion(child.localRotation) * Matrix4x4.CreateTranslation(child.localPosition);
            Visit(canvas, child, local * toScreen, childRect, alpha, blocks, clip, nodes);
        }
    }

    static Rect ScreenBox(Homography map, Rect r)
    {
        Vector2 a = map.Apply(r.min), b = map.Apply(new Vector2(r.xMax, r.yMin)), c = map.Apply(r.max), d = map.Apply(new Vector2(r.xMin, r.yMax));
        return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
