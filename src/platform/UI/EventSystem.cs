using System.Numerics;
using Platform.Core;
using Platform.Timing;

namespace Platform.UI;

/// <summary>
/// Sends the pointer to the UI once per frame, after input is read. The pointer is the first touch when
/// there is one (the left mouse button counts as a finger) and the mouse otherwise. The object hit is the
/// topmost raycast-target graphic under it: screen canvases by decreasing sorting order, then world
/// canvases nearest first, and inside a canvas later objects in the hierarchy first. Graphics under a
/// <see cref="CanvasGroup"/> that does not block raycasts are passed through. Each event goes to the
/// first object, from the one hit upwards, with a live handler for it.
/// A press selects the first selectable above the object hit (or nothing); a click needs the press and
/// the release on the same handler.
/// </summary>
public static class EventSystem
{
    static readonly PointerEventData pointer = new();
    static readonly List<GameObject> hoverChain = new(), nextHoverChain = new();
    static readonly UiFrame builder = new();
    static List<(Canvas canvas, List<UiNode> nodes)> frame = new();
    static int frameBuiltAt = -1;
    static GameObject? hovered;
    static GameObject? pressHit;
    static GameObject? clickOwner;
    static GameObject? dragOwner;
    static GameObject? selected;
    static bool pressing;

    static EventSystem() => Runtime.Engine.Reseted += Clear;

    /// <summary>Pointer movement, in pixels, after which a press becomes a drag.</summary>
    public static float dragThreshold { get; set; } = 8f;

    /// <summary>The selected object (a focused input field, the last pressed control), if any.</summary>
    public static GameObject? currentSelectedGameObject => selected is { } s && s ? s : null;

    /// <summary>The UI object under the pointer this frame, if any.</summary>
    public static GameObject? hoveredObject => hovered is { } h && h ? h : null;

    /// <summary>True when the pointer is over UI this frame, so game input can leave the press to the UI.</summary>
    public static bool IsPointerOverUi() => hoveredObject is not null;

    /// <summary>True when a screen point is over UI (a touch the game is looking at, for example).</summary>
    public static bool IsOverUi(Vector2 screenPoint) => RaycastAt(screenPoint) is not null;

    /// <summary>The topmost UI object that catches the pointer at a screen point, if any.</summary>
    public static GameObject? RaycastAt(Vector2 screenPoint)
    {
        if (frameBuiltAt != Time.frameCount || !Runtime.Engine.IsInFrame) Rebuild();
        return Raycast(screenPoint);
    }

    /// <summary>Makes an object the selected one, telling the old and the new.</summary>
    public static void SetSelectedGameObject(GameObject? go)
    {
        if (go is not null && !go) go = null;
        var old = currentSelectedGameObject;
        if (old == go) return;
        selected = go;
        if (old is not null) Tell<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go is not null) Tell<ISelectHandler>(go, static h => h.OnSelect());
    }

    /// <summary>One frame of pointer handling; runs early in the frame, after the input is read.</summary>
    internal static void Process()
    {
        Rebuild();
        Vector2 position;
        bool down = false, up = false;
        if (Input.Input.touchCount > 0)
        {
            var touch = Input.Input.GetTouch(0);
            position = touch.position;
            down = touch.phase == Input.TouchPhase.Began;
            up = touch.phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled;
        }
        else position = Input.Input.mousePosition;

        pointer.delta = position - pointer.position;
        pointer.position = position;
        var hit = Raycast(position);
        UpdateHover(hit);
        if (down) Press(hit);
        if (pressing && !up) Drag();
        if (up && pressing) Release(hit);
    }

    static void Rebuild()
    {
        frame = builder.Build();
        frameBuiltAt = Time.frameCount;
    }

    static GameObject? Raycast(Vector2 point)
    {
        for (int c = frame.Count - 1; c >= 0; c--)
        {
            var nodes = frame[c].nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
                if (nodes[i].Graphic && nodes[i].Hit(point)) return nodes[i].Graphic.gameObject;
        }
        return null;
    }

    static void UpdateHover(GameObject? hit)
    {
        hovered = hit;
        pointer.pointerEnter = hit;
        var chain = nextHoverChain;
        chain.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent) chain.Add(t.gameObject);
        for (int i = 0; i < hoverChain.Count; i++)
            if (!chain.Contains(hoverChain[i]) && hoverChain[i])
                Tell<IPointerExitHandler>(hoverChain[i], static h => h.OnPointerExit(pointer));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!hoverChain.Contains(chain[i]))
                Tell<IPointerEnterHandler>(chain[i], static h => h.OnPointerEnter(pointer));
        hoverChain.Clear();
        hoverChain.AddRange(chain);
    }

    static void Press(GameObject? hit)
    {
        pressing = true;
        pointer.dragging = false;
        pointer.pressPosition = pointer.position;
        pressHit = hit;

        var selectOwner = OwnerOf<ISelectHandler>(hit);
        if (selectOwner?.GetComponent<Selectable>() is { } s && !s.IsInteractable()) selectOwner = null;
        SetSelectedGameObject(selectOwner);

        var downOwner = OwnerOf<IPointerDownHandler>(hit);
        clickOwner = OwnerOf<IPointerClickHandler>(hit);
        dragOwner = OwnerOf<IDragHandler>(hit);
        pointer.pointerPress = downOwner ?? clickOwner;
        if (downOwner is not null) Tell<IPointerDownHandler>(downOwner, static h => h.OnPointerDown(pointer));
    }

    static void Drag()
    {
        if (dragOwner is null || !dragOwner) return;
        if (!pointer.dragging && Vector2.Distance(pointer.position, pointer.pressPosition) >= dragThreshold)
        {
            pointer.dragging = true;
            Tell<IBeginDragHandler>(dragOwner, static h => h.OnBeginDrag(pointer));
        }
        if (pointer.dragging && pointer.delta != Vector2.Zero) Tell<IDragHandler>(dragOwner, static h => h.OnDrag(pointer));
    }

    static void Release(GameObject? hit)
    {
        pressing = false;
        if (OwnerOf<IPointerUpHandler>(pressHit) is { } upOwner) Tell<IPointerUpHandler>(upOwner, static h => h.OnPointerUp(pointer));
        if (clickOwner is not null && clickOwner && OwnerOf<IPointerClickHandler>(hit) == clickOwner)
            Tell<IPointerClickHandler>(clickOwner, static h => h.OnPointerClick(pointer));
        if (pointer.dragging && dragOwner is not null && dragOwner) Tell<IEndDragHandler>(dragOwner, static h => h.OnEndDrag(pointer));
        pointer.dragging = false;
        pointer.pointerPress = null;
        pressHit = clickOwner = dragOwner = null;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a live handler of type T.</summary>
    static GameObject? OwnerOf<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            if (!t.gameObject) continue;
            foreach (var c in t.gameObject.ComponentList)
                if (c is T && IsLive(c)) return t.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Calls the live handlers of type T on one object: components that exist and, for behaviours, are enabled
    /// and active. They are found first, since a handler may change the object.
    /// </summary>
    static void Tell<T>(GameObject go, Action<T> call) where T : class
    {
        if (!go) return;
        var components = go.ComponentList;
        var handlers = Scratch<T>.Rent(components.Count);
        try
        {
            int count = 0;
            foreach (var c in components)
                if (c is T handler && IsLive(c)) handlers[count++] = handler;
            for (int i = 0; i < count; i++) call(handlers[i]);
        }
        finally { Scratch<T>.Return(handlers); }
    }

    static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    static void Clear()
    {
        frame = new();
        frameBuiltAt = -1;
        hoverChain.Clear();
        hovered = pressHit = clickOwner = dragOwner = selected = null;
        pressing = false;
        pointer.position = pointer.delta = pointer.pressPosition = Vector2.Zero;
        pointer.pointerEnter = pointer.pointerPress = null;
        pointer.dragging = false;
    }
}
