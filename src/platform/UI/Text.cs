using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A text in a rectangle: size, weight, colour, alignment, word wrap and vertical truncation, an optional
/// best fit that shrinks the size until the text fits, "\n" for new lines and, when
/// <see cref="supportRichText"/>, colour and bold markup (see <see cref="RichText"/>).
/// Font sizes are the height of a line's ink box (ascent to descent) in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    string textValue = "";
    (string text, Rect rect, int size, FontStyle style, TextAnchor alignment, HorizontalWrapMode h, VerticalWrapMode v, bool rich, float spacing, IFontMetrics metrics, bool fit, int min, int max)? cachedKey;
    TextLayout? cachedLayout;

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    public int fontSize { get; set; } = 24;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float lineSpacing { get; set; } = 1f;
    public bool supportRichText { get; set; } = true;

    /// <summary>Shrinks the text (down to <see cref="resizeTextMinSize"/>) until it fits its rectangle.</summary>
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or the best fit's choice.</summary>
    public int fontSizeUsed => (int)MathF.Round(Layout().FontSize);

    /// <summary>Width the text needs on one line per paragraph, at <see cref="fontSize"/>.</summary>
    public float preferredWidth => Build(new Rect(0f, 0f, float.MaxValue, float.MaxValue), fontSize, wrap: false, truncate: false).Width;

    /// <summary>Height the text needs at the rectangle's width (wrapped if it wraps), at <see cref="fontSize"/>.</summary>
    public float preferredHeight => Build(new Rect(0f, 0f, rectTransform.rect.width, float.MaxValue), fontSize,
        horizontalOverflow == HorizontalWrapMode.Wrap, truncate: false).Height;

    /// <summary>Set by an input field: where its caret is (an index into the text) or -1 for none.</summary>
    internal int caretIndex = -1;
    internal Color caretColor = Color.white;

    /// <summary>Set by an input field: how far the text is scrolled left to keep its caret in view.</summary>
    internal float scrollX;

    internal IReadOnlyList<TextRun> Runs() => supportRichText ? RichText.Parse(textValue) : [new TextRun(textValue, null, false)];

    /// <summary>The layout in the current rectangle, cached until something that affects it changes.</summary>
    internal TextLayout Layout() => Layout(rectTransform.rect);

    internal TextLayout Layout(Rect rect)
    {
        var metrics = FontLibrary.Metrics;
        var key = (textValue, rect, fontSize, fontStyle, alignment, horizontalOverflow, verticalOverflow, supportRichText, lineSpacing, metrics,
            resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize);
        // Compared as tuples: Nullable's Equals(object) would box the key every frame.
        if (cachedLayout is not null && cachedKey is { } cached && cached.Equals(key)) return cachedLayout;
        cachedKey = key;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        bool truncate = verticalOverflow == VerticalWrapMode.Truncate;
        cachedLayout = resizeTextForBestFit ? BestFit(rect, wrap, truncate) : Build(rect, fontSize, wrap, truncate);
        return cachedLayout;
    }

    /// <summary>The caret's place in local space (x, top of its line) for a character index.</summary>
    public Vector2 GetCaretLocalPosition(int index) => Layout().CaretPosition(index);

    TextLayout BestFit(Rect rect, bool wrap, bool truncate)
    {
        int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
        var best = Build(rect, lo, wrap, truncate);
        // Binary search for the largest size that fits.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            var attempt = Build(rect, mid, wrap, truncate: false);
            if (Fits(attempt, rect, wrap))
            {
                lo = mid;
                best = truncate ? Build(rect, mid, wrap, truncate) : attempt;
            }
            else hi = mid - 1;
        }
        return best;
    }

    static bool Fits(TextLayout layout, Rect rect, bool wrap)
        => layout.Height <= rect.height + 0.01f && !layout.BrokeWord && (wrap || layout.Width <= rect.width + 0.01f);

    TextLayout Build(Rect rect, float size, bool wrap, bool truncate)
        => TextLayout.Build(Runs(), rect, size, alignment, wrap, truncate, lineSpacing, fontStyle == FontStyle.Bold, FontLibrary.Metrics);
}
