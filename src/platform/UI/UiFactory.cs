/*
 * Assembles UI object trees out of components and hands back the one a caller will work with.
 * CreateObject makes the bare object, CreateImage and CreateLabel put one graphic on it, and the
 * control builders combine these; canvases start from an object of their own. A control gets its
 * graphics first, then the control component, which is wired to them and given its starting value
 * last. Child order matters, because UiFrame draws later siblings on top and a parent's graphics
 * beneath its children. The state kept between calls is two sprites, made when first needed.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Builds ready-made UI objects in the look of <see cref="UiTheme"/>: canvases, panels, texts and the
/// controls with the children they need. Each new object is centred in its parent at a default size;
/// place it with <see cref="UiRect.Place"/> or <see cref="UiRect.Stretch"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Made by the first toggle and shared by later ones. UiPainter looks up textures made from
    /// pixels by sprite, so sharing the sprite also shares the texture.
    /// </summary>
    static Sprite? checkMark;
    static Sprite? circle;

    /// <summary>An empty UI object below a parent.</summary>
    public static GameObject CreateObject(string name, Transform? parent)
    {
        var go = new GameObject(name);
        // A null parent leaves the object at the root. Otherwise its local placement is kept and
        // read relative to the new parent.
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<UiRect>();
        return go;
    }

    /// <summary>A screen canvas that scales with the screen against a reference resolution.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        var scaler = go.AddComponent<CanvasScaler>();
        // A Vector2 value cannot be written as a parameter default, so null stands for 1280 by
        // 720.
        scaler.referenceResolution = referenceResolution ?? new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A panel in the world of <paramref name="size"/> canvas pixels, each <paramref name="worldUnitsPerPixel"/> big.</summary>
    public static Canvas CreateWorldCanvas(string name, Vector2 size, float worldUnitsPerPixel = 0.01f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldUnitsPerPixel = worldUnitsPerPixel;
        // No UiRect is added here, so this relies on one being present once the Canvas is added
        // and has to stay after that step. A size of 400 by 300 at 0.01 units per pixel gives a
        // panel 4 by 3 world units big.
        go.GetComponent<UiRect>()!.sizeDelta = size;
        return canvas;
    }

    /// <summary>
    /// Without a sprite the painter fills the shape with plain colour. raycastTarget stays as Image
    /// sets it, so builders turn it off for parts that are decoration.
    /// </summary>
    public static Image CreateImage(Transform parent, Color color, Sprite? sprite = null, string name = "Image")
    {
        var image = CreateObject(name, parent).AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        return image;
    }

    /// <summary>A rounded panel that catches the pointer (so clicks do not fall through to what lies behind).</summary>
    public static Image CreatePanel(Transform parent, Vector2 size, Color? color = null, string name = "Panel")
    {
        var image = CreateImage(parent, color ?? UiTheme.Panel, null, name);
        image.cornerRadius = UiTheme.CornerRadius + 4f;
        image.rectTransform.sizeDelta = size;
        return image;
    }

    /// <summary>A text that does not catch the pointer.</summary>
    public static Text CreateLabel(Transform parent, string text, int fontSize = 0, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, string name = "Text")
    {
        var label = CreateObject(name, parent).AddComponent<Text>();
        label.text = text;
        // Zero or a negative size selects the theme's size. The height below is therefore taken
        // from label.fontSize, not from the parameter: size 20 gives a box 32 high.
        label.fontSize = fontSize > 0 ? fontSize : UiTheme.FontSize;
        label.alignment = alignment;
        label.color = color ?? UiTheme.TextColor;
        // UiNode.Hit refuses graphics with this off, so a label lying on top of a button leaves
        // the pointer to the background beneath it.
        label.raycastTarget = false;
        label.rectTransform.sizeDelta = new Vector2(300f, label.fontSize * 1.6f);
        return label;
    }

    /// <summary>A button with a centred label (its child "Text").</summary>
    public static Button CreateButton(Transform parent, string label, Action? onClick = null, Vector2? size = null, string name = "Button")
    {
        var go = CreateObject(name, parent);
        go.GetComponent<UiRect>()!.sizeDelta = size ?? new Vector2(220f, 56f);
        var background = go.AddComponent<Image>();
        background.color = UiTheme.Accent;
        background.cornerRadius = UiTheme.CornerRadius;
        var button = go.AddComponent<Button>();
        // State colours tint the background; the label, a separate graphic, keeps its own colour.
        button.targetGraphic = background;
        if (onClick is not null) button.onClick.AddListener(onClick);
        var text = CreateLabel(go.transform, label, UiTheme.FontSize, TextAnchor.MiddleCenter, UiTheme.AccentText);
        text.fontStyle = FontStyle.Bold;
        // Replaces the fixed 300-wide box from CreateLabel, so the label follows the button when
        // it is resized.
        text.rectTransform.Stretch(8f, 0f, 8f, 0f);
        return button;
    }

    /// <summary>A toggle: a box (child "Background") with a check mark (its child "Checkmark") and a label ("Label").</summary>
    public static Toggle CreateToggle(Transform parent, string label, bool isOn = false, string name = "Toggle")
    {
        var go = CreateObject(name, parent);
        go.GetComponent<UiRect>()!.sizeDelta = new Vector2(260f, 40f);
        var box = CreateImage(go.transform, UiTheme.Field, null, "Background");
        box.cornerRadius = 7f;
        box.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(34f, 34f));
        var mark = CreateImage(box.transform, UiTheme.Accent, checkMark ??= Sprite.CheckMark(), "Checkmark");
        // An inset of 4 on each side of the 34 by 34 box leaves a mark of 26 by 26.
        mark.rectTransform.Stretch(4f, 4f, 4f, 4f);
        mark.raycastTarget = false;
        var text = CreateLabel(go.transform, label, UiTheme.FontSize - 2, TextAnchor.MiddleLeft, UiTheme.TextColor, "Label");
        // Keeps the 34 of the box and 12 more free to the left of the text.
        text.rectTransform.Stretch(left: 46f);
        // The whole row answers the pointer, not only the box.
        var hitArea = go.AddComponent<Image>();
        // Hit testing looks at raycastTarget and not at colour, so a fully clear image still
        // catches the pointer, while the painter returns early at zero alpha and draws nothing.
        hitArea.color = Color.clear;
        var toggle = go.AddComponent<Toggle>();
        // The tint has to go to the box: multiplied into the clear hit area it would stay
        // invisible.
        toggle.targetGraphic = box;
        toggle.graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        // UiFrame leaves out disabled graphics, so this makes the mark agree with the starting
        // state.
        mark.enabled = isOn;
        return toggle;
    }

    /// <summary>A one-line text field with a placeholder; its texts sit in a clipped child "Text Area".</summary>
    public static InputField CreateInputField(Transform parent, string placeholder = "", ContentType contentType = ContentType.Standard, int characterLimit = 0, string name = "InputField")
    {
        var go = CreateObject(name, parent);
        go.GetComponent<UiRect>()!.sizeDelta = new Vector2(300f, 52f);
        var background = go.AddComponent<Image>();
        background.color = UiTheme.Field;
        background.cornerRadius = UiTheme.CornerRadius - 2f;
        var area = CreateObject("Text Area", go.transform);
        area.GetComponent<UiRect>()!.Stretch(14f, 6f, 14f, 6f);
        // The mask clips its own object and what lies below it. The background sits on the parent
        // and is not cut.
        area.AddComponent<RectMask>();
        var hint = CreateLabel(area.transform, placeholder, UiTheme.FontSize - 2, TextAnchor.MiddleLeft, UiTheme.MutedText, "Placeholder");
        hint.rectTransform.Stretch();
        // The line runs on instead of wrapping, and the mask hides whatever passes the edge of the
        // text area.
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        var text = CreateLabel(area.transform, "", UiTheme.FontSize - 2, TextAnchor.MiddleLeft, UiTheme.TextColor, "Text");
        text.rectTransform.Stretch();
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var field = go.AddComponent<InputField>();
        field.targetGraphic = background;
        field.textComponent = text;
        field.placeholder = hint;
        field.contentType = contentType;
        field.characterLimit = characterLimit;
        field.caretColor = UiTheme.Accent;
        field.asteriskChar = '\u2022';
        return field;
    }

    /// <summary>A drop-down with a caption (child "Label") and an arrow ("Arrow").</summary>
    public static Dropdown CreateDropdown(Transform parent, IEnumerable<string> options, int value = 0, string name = "Dropdown")
    {
        var go = CreateObject(name, parent);
        go.GetComponent<UiRect>()!.sizeDelta = new Vector2(280f, 52f);
        var background = go.AddComponent<Image>();
        background.color = UiTheme.PanelRaised;
        background.cornerRadius = UiTheme.CornerRadius - 2f;
        var caption = CreateLabel(go.transform, "", UiTheme.FontSize - 2, TextAnchor.MiddleLeft, UiTheme.TextColor, "Label");
        // The 44 kept free matches the width of the arrow's box, so a long caption has its own
        // space.
        caption.rectTransform.Stretch(16f, 0f, 44f, 0f);
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The arrow is a character, a down-pointing triangle, and is drawn from the font like
        // other text.
        var arrow = CreateLabel(go.transform, "\u25BC", UiTheme.FontSize - 8, TextAnchor.MiddleCenter, UiTheme.Accent, "Arrow");
        arrow.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(44f, 44f));
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.targetGraphic = background;
        dropdown.captionText = caption;
        // Options go in before the value, which is an index into them.
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
        return dropdown;
    }

    /// <summary>A horizontal slider: a track ("Background"), a fill ("Fill Area/Fill") and a round handle ("Handle Slide Area/Handle").</summary>
    public static Slider CreateSlider(Transform parent, float value = 0f, float min = 0f, float max = 1f, string name = "Slider")
    {
        var go = CreateObject(name, parent);
        go.GetComponent<UiRect>()!.sizeDelta = new Vector2(280f, 28f);
        var hitArea = go.AddComponent<Image>();
        // Invisible but hit by the pointer, so the full 28 of height responds and not just the 10
        // of the track.
        hitArea.color = Color.clear;
        var track = CreateImage(go.transform, UiTheme.Field, null, "Background");
        track.cornerRadius = 5f;
        // The anchors span the parent's width at mid-height, so a sizeDelta of (0, 10) means full
        // width and 10 high: 280 by 10 at the default size.
        track.rectTransform.anchorMin = new Vector2(0f, 0.5f);
        track.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        track.rectTransform.sizeDelta = new Vector2(0f, 10f);
        var fillArea = CreateObject("Fill Area", go.transform);
        var fillAreaRect = fillArea.GetComponent<UiRect>()!;
        // Same geometry as the track, so the fill lies exactly over it.
        fillAreaRect.anchorMin = new Vector2(0f, 0.5f);
        fillAreaRect.anchorMax = new Vector2(1f, 0.5f);
        fillAreaRect.sizeDelta = new Vector2(0f, 10f);
        var fill = CreateImage(fillArea.transform, UiTheme.Accent, null, "Fill");
        fill.cornerRadius = 5f;
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var slideArea = CreateObject("Handle Slide Area", go.transform);
        slideArea.GetComponent<UiRect>()!.Stretch();
        // Built after the track and fill so that it is drawn on top of them.
        var handle = CreateImage(slideArea.transform, UiTheme.TextColor, circle ??= Sprite.Circle(64), "Handle");
        handle.rectTransform.sizeDelta = new Vector2(26f, 26f);
        var slider = go.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        // The range is set before the value, so any limit the slider puts on the value uses the
        // caller's range and not its initial one.
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A radial gauge: a faint ring with a filled ring over it, swept clockwise from the top.</summary>
    public static Image CreateRadialGauge(Transform parent, float size, Color color, float fill = 0f, string name = "Radial")
    {
        // The faint ring has a quarter of the colour's alpha, 0.8 becoming 0.2. It is the outer
        // object and carries the given name.
        var back = CreateImage(parent, color.WithAlpha(color.a * 0.25f), Sprite.Ring(128, 18f), name);
        back.rectTransform.sizeDelta = new Vector2(size, size);
        back.raycastTarget = false;
        // Uses the back ring's sprite again, so the two rings coincide.
        var gauge = CreateImage(back.transform, color, back.sprite, "Fill");
        gauge.rectTransform.Stretch();
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Radial360;
        gauge.fillOrigin = (int)Origin360.Top;
        gauge.fillClockwise = true;
        gauge.fillAmount = fill;
        gauge.raycastTarget = false;
        // This is the inner ring, ready for changes to fillAmount. To move or resize the whole
        // gauge, place its parent; placing this one shifts the fill off the faint ring.
        return gauge;
    }
}
