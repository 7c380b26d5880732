/*
 * Runs a dropdown from two objects built afresh on the root canvas at each opening: a full-size
 * transparent blocker and, after it, the list. Show builds both from the options as they stand,
 * and Hide destroys both. A click on an item goes through Choose to the value setter and then
 * Hide, while a click on the blocker goes straight to Hide. Changes of value meet in Set, which
 * clamps the index, refreshes the captions and decides whether listeners hear of it.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A control that shows the chosen one of its <see cref="options"/> and, when clicked, opens the list of
/// them over everything else on its canvas. Clicking an option chooses it and closes the list; clicking
/// anywhere else only closes it. The list opens below the control, or above when there is no room below.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int valueIndex;
    GameObject? blocker;
    GameObject? list;

    /// <summary>
    /// Editing this list directly updates neither the captions nor an open list; call
    /// RefreshShownValue afterwards, as AddOptions does.
    /// </summary>
    public List<DropdownOption> options { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }

    /// <summary>Shows the chosen option's picture, if options have pictures.</summary>
    public Image? captionImage { get; set; }

    /// <summary>
    /// Invoked with the new index after the captions are refreshed, and only when the clamped index
    /// differs from the old one.
    /// </summary>
    public UiEvent<int> onValueChanged { get; } = new();

    /// <summary>
    /// Show reads this and the styling properties below while building the list, so a change made
    /// while it is open appears at the next opening.
    /// </summary>
    public float itemHeight { get; set; } = 40f;
    public int itemFontSize { get; set; } = 22;
    public Color listColor { get; set; } = UiTheme.PanelRaised;
    public Color itemHighlightColor { get; set; } = UiTheme.Accent;
    public Color itemTextColor { get; set; } = UiTheme.TextColor;

    /// <summary>The index of the chosen option.</summary>
    public int value
    {
        get => valueIndex;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// The second test catches a list object that was destroyed elsewhere while this field still
    /// refers to it.
    /// </summary>
    public bool IsExpanded => list is not null && list;

    /// <summary>The list's object while it is open (for tests and styling).</summary>
    public GameObject? listObject => IsExpanded ? list : null;

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts.Select(t => new DropdownOption(t)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index to 0 without invoking onValueChanged, even if another option was chosen.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        valueIndex = 0;
        RefreshShownValue();
    }

    /// <summary>
    /// An index outside the options, as after direct removals, gives an empty caption and a
    /// disabled image.
    /// </summary>
    public void RefreshShownValue()
    {
        var option = valueIndex >= 0 && valueIndex < options.Count ? options[valueIndex] : null;
        if (captionText is { } caption && caption) caption.text = option?.text ?? "";
        if (captionImage is { } image && image)
        {
            image.sprite = option?.image;
            image.enabled = option?.image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0 || !IsInteractable() || Canvas.RootOf(transform)?.gameObject is not { } root) return;
        var rootRect = root.GetComponent<UiRect>()!;

        // The blocker is created before the list because later siblings are hit first: items get
        // their clicks, and the rest of the canvas falls to the blocker.
        blocker = UiFactory.CreateObject("Dropdown Blocker", root.transform);
        blocker.GetComponent<UiRect>()!.Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        var close = blocker.AddComponent<Button>();
        close.transition = Transition.None;
        close.onClick.AddListener(Hide);

        list = UiFactory.CreateObject("Dropdown List", root.transform);
        var listRect = list.GetComponent<UiRect>()!;
        var panel = list.AddComponent<Image>();
        panel.color = listColor;
        panel.cornerRadius = 8f;
        list.AddComponent<Shadow>().effectDistance = new Vector2(0f, 3f);

        const float pad = 4f;
        float height = options.Count * itemHeight + 2f * pad;
        var corners = (GetComponent<UiRect>() ?? gameObject.AddComponent<UiRect>()).GetScreenCorners();
        // Corners arrive in screen pixels and are converted to the root's local space, where the
        // list is placed and y grows downwards.
        rootRect.ScreenToLocal(corners[3], out var bottomLeft);
        rootRect.ScreenToLocal(corners[2], out var bottomRight);
        rootRect.ScreenToLocal(corners[0], out var topLeft);
        var area = rootRect.rect;
        float top = bottomLeft.Y + 2f;
        // With five 40-unit items the height is 208. If the control spans y 460 to 500 in an area
        // from 0 to 600, below would end at 710, so the list starts at 250. When neither side has
        // room it stays below.
        if (top + height > area.yMax && topLeft.Y - 2f - height >= area.yMin) top = topLeft.Y - 2f - height;
        listRect.Place(Vector2.Zero, new Vector2(MathF.Max(40f, bottomRight.X - bottomLeft.X), height),
            new Vector2(bottomLeft.X, top) - area.min);

        for (int i = 0; i < options.Count; i++)
        {
            // A copy for each pass, since the click handler runs after the loop, when a captured i
            // would equal options.Count for every item.
            int index = i;
            var item = UiFactory.CreateObject($"Item {i}: {options[i].text}", list.transform);
            var itemRect = item.GetComponent<UiRect>()!;
            itemRect.anchorMin = Vector2.Zero;
            itemRect.anchorMax = new Vector2(1f, 0f);
            itemRect.pivot = new Vector2(0.5f, 0f);
            itemRect.sizeDelta = new Vector2(-2f * pad, itemHeight);
            itemRect.anchoredPosition = new Vector2(0f, pad + i * itemHeight);
            var background = item.AddComponent<Image>();
            background.color = itemHighlightColor;
            background.cornerRadius = 6f;
            var button = item.AddComponent<Button>();
            // Invisible until the pointer is on it.
            button.colors = new ColorBlock(Color.white.WithAlpha(0f), Color.white, new Color(0.85f, 0.85f, 0.85f), Color.white.WithAlpha(0f), 1f, 0.06f);
            button.onClick.AddListener(() => Choose(index));

            var check = UiFactory.CreateLabel(item.transform, i == valueIndex ? "\u2713" : "", itemFontSize, TextAnchor.MiddleCenter, itemTextColor);
            check.rectTransform.anchorMin = Vector2.Zero;
            check.rectTransform.anchorMax = new Vector2(0f, 1f);
            check.rectTransform.pivot = new Vector2(0f, 0.5f);
            check.rectTransform.sizeDelta = new Vector2(30f, 0f);
            check.rectTransform.anchoredPosition = Vector2.Zero;
            var label = UiFactory.CreateLabel(item.transform, options[i].text, itemFontSize, TextAnchor.MiddleLeft, itemTextColor);
            label.rectTransform.Stretch(left: 32f, right: 8f);
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
    }

    /// <summary>Closes the list, if open.</summary>
    public void Hide()
    {
        // Objects are deactivated before Destroy so they stop taking part at once. Calling this
        // with nothing open does no harm.
        foreach (var go in new[] { list, blocker })
        {
            if (go is null || !go) continue;
            go.SetActive(false);
            Destroy(go);
        }
        list = blocker = null;
    }

    /// <summary>
    /// Listeners of onValueChanged run before the list closes, so they still see IsExpanded as
    /// true. Picking the current option just closes it.
    /// </summary>
    void Choose(int index)
    {
        value = index;
        Hide();
    }

    /// <summary>
    /// With three options, 7 becomes 2 and -1 becomes 0; with none, any index becomes 0, so add the
    /// options before setting a value.
    /// </summary>
    void Set(int index, bool notify)
    {
        int clamped = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        if (clamped == valueIndex)
        {
            RefreshShownValue();
            return;
        }
        valueIndex = clamped;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(valueIndex);
    }

    /// <summary>
    /// Fills captions that were assigned after the options were added, as assigning them refreshes
    /// nothing.
    /// </summary>
    protected internal override void Start() => RefreshShownValue();

    /// <summary>
    /// The list and blocker hang under the root canvas, not under this object, so disabling the
    /// control would otherwise leave them open.
    /// </summary>
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
