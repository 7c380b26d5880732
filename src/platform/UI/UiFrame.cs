using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>One graphic as it stands this frame: where it is on screen, its alpha and whether the pointer can hit it.</summary>
internal sealed class UiNode
{
    Homography? inverse;
    bool inverseTried;

    public Graphic Graphic { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    public Homography Map { get; private set; }
    public Rect Rect { get; private set; }
    public float Alpha { get; private set; }
    public bool BlocksRaycasts { get; private set; }
    public Rect? Clip { get; private set; }

    /// <summary>Fills the node for this frame (nodes are kept from frame to frame).</summary>
    public UiNode Set(Graphic graphic, Canvas canvas, Homography map, Rect rect, float alpha, bool blocksRaycasts, Rect? clip)
    {
        Graphic = graphic;
        Canvas = canvas;
        Map = map;
        Rect = rect;
        Alpha = alpha;
        BlocksRaycasts = blocksRaycasts;
        Clip = clip;
        inverse = null;
        inverseTried = false;
        return this;
    }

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
/// hierarchy order, later siblings on top). Built for the pointer at the start of the frame and again for
/// drawing, each by a frame of its own; a frame keeps its lists and nodes and fills them again, so building
/// allocates nothing once they have their size.
/// </summary>
internal sealed class UiFrame
{
    // World canvases farthest first, then by sorting order; screen canvases by sorting order; else as made.
    static readonly Comparison<(Canvas canvas, float depth, int index)> worldOrder = (a, b) =>
    {
        int byDepth = b.depth.CompareTo(a.depth);
        if (byDepth != 0) return byDepth;
        int bySorting = a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder);
        return bySorting != 0 ? bySorting : a.index.CompareTo(b.index);
    };
    static readonly Comparison<(Canvas canvas, float depth, int index)> screenOrder = (a, b) =>
    {
        int bySorting = a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder);
        return bySorting != 0 ? bySorting : a.index.CompareTo(b.index);
    };

    readonly List<(Canvas canvas, List<UiNode> nodes)> canvases = new();
    readonly List<List<UiNode>> lists = new();
    readonly List<UiNode> nodes = new();
    readonly List<(Canvas canvas, float depth, int index)> order = new();
    int nodesUsed;

    /// <summary>Canvases in drawing order, each with its graphics in drawing order; valid until the next build.</summary>
    public List<(Canvas canvas, List<UiNode> nodes)> Build()
    {
        canvases.Clear();
        nodesUsed = 0;
        var all = Canvas.All;
        order.Clear();
        for (int i = 0; i < all.Count; i++)
            if (all[i].renderMode == RenderMode.WorldSpace && all[i].IsShown()) order.Add((all[i], all[i].DepthInView(), i));
        order.Sort(worldOrder);
        foreach (var (canvas, _, _) in order) Add(canvas);
        order.Clear();
        for (int i = 0; i < all.Count; i++)
            if (all[i].renderMode == RenderMode.ScreenSpaceOverlay && all[i].IsShown()) order.Add((all[i], 0f, i));
        order.Sort(screenOrder);
        foreach (var (canvas, _, _) in order) Add(canvas);
        order.Clear();
        return canvases;
    }

    void Add(Canvas canvas)
    {
        canvas.PlaceRoot();
        if (lists.Count == canvases.Count) lists.Add(new List<UiNode>());
        var list = lists[canvases.Count];
        list.Clear();
        var rootRect = UiRect.LocalRectOf(canvas.transform);
        Visit(canvas, canvas.transform, canvas.RootToScreen(), rootRect, 1f, true, null, list);
        canvases.Add((canvas, list));
    }

    UiNode NextNode()
    {
        if (nodesUsed == nodes.Count) nodes.Add(new UiNode());
        return nodes[nodesUsed++];
    }

    void Visit(Canvas canvas, Transform t, Matrix4x4 toScreen, Rect rect, float alpha, bool blocks, Rect? clip, List<UiNode> into)
    {
        var go = t.gameObject;
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup group || group.IsDestroyed) continue;
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }
        var map = Homography.FromMatrix(toScreen);
        if (go.GetComponent<RectMask>() is { enabled: true })
        {
            var box = ScreenBox(map, rect);
            clip = clip is { } outer ? outer.Intersect(box) : box;
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsDestroyed: false, enabled: true } graphic)
                into.Add(NextNode().Set(graphic, canvas, map, rect, alpha, blocks, clip));

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeSelf || child.IsDestroyed) continue;
            Rect childRect;
            if (child.gameObject.GetComponent<UiRect>() is { } ui)
            {
                ui.SyncWithin(rect);
                childRect = ui.RectWithin(rect);
            }
            else childRect = new Rect(-rect.width * 0.5f, -rect.height * 0.5f, rect.width, rect.height);
            var local = Matrix4x4.CreateScale(child.localScale) * Matrix4x4.CreateFromQuaternion(child.localRotation) * Matrix4x4.CreateTranslation(child.localPosition);
            Visit(canvas, child, local * toScreen, childRect, alpha, blocks, clip, into);
        }
    }

    static Rect ScreenBox(Homography map, Rect r)
    {
        Vector2 a = map.Apply(r.min), b = map.Apply(new Vector2(r.xMax, r.yMin)), c = map.Apply(r.max), d = map.Apply(new Vector2(r.xMin, r.yMax));
        return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
