using System.Numerics;
using System.Text;
using Platform.Core;

namespace Platform.UI;

/// <summary>A character placed by the layout: its left edge, the top of its line, and where it came from in the text.</summary>
internal readonly record struct PlacedGlyph(int codepoint, float x, float y, float advance, Color? color, bool bold, int sourceIndex);

/// <summary>A laid-out line: where it starts, its top, the characters of the text it covers, its width without trailing spaces.</summary>
internal readonly record struct LaidLine(float x, float y, int sourceStart, int sourceEnd, float width, float fullWidth);

/// <summary>
/// Places the characters of styled runs into a rectangle: line breaks at "\n", word wrap, alignment and
/// vertical truncation. Plain code, so it runs headless with approximate metrics.
/// </summary>
internal sealed class TextLayout
{
    readonly record struct Char(int codepoint, int run, int source);

    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<LaidLine> Lines { get; } = new();
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the lines shown.</summary>
    public float Height => Lines.Count * LineHeight;

    /// <summary>Lines were left out because the rectangle is too short.</summary>
    public bool Truncated { get; private set; }

    /// <summary>A word had to be split because it alone is wider than the rectangle.</summary>
    public bool BrokeWord { get; private set; }

    public static TextLayout Build(IReadOnlyList<TextRun> runs, Rect rect, float fontSize, TextAnchor alignment,
        bool wrap, bool truncate, float lineSpacing, bool boldAll, IFontMetrics metrics)
    {
        var layout = new TextLayout { FontSize = fontSize, LineHeight = fontSize * metrics.LineHeight * lineSpacing };
        var chars = new List<Char>();
        int source = 0;
        for (int r = 0; r < runs.Count; r++)
        {
            var s = runs[r].text;
            for (int i = 0; i < s.Length;)
            {
                var rune = Rune.GetRuneAt(s, i);
                chars.Add(new Char(rune.Value, r, source + i));
                i += rune.Utf16SequenceLength;
            }
            source += s.Length;
        }

        float Advance(Char c) => c.codepoint is '\n' or '\r' ? 0f : metrics.Advance(c.codepoint, boldAll || runs[c.run].bold) * fontSize;

        // Break into lines: [start, end) ranges of chars, ending before a "\n" or at a wrap.
        var ranges = new List<(int start, int end, int sourceEnd)>();
        float maxWidth = rect.width;
        int lineStart = 0;
        while (lineStart <= chars.Count)
        {
            int i = lineStart, lastSpace = -1;
            float x = 0f;
            int end = chars.Count;
            bool hardBreak = false;
            for (; i < chars.Count; i++)
            {
                var c = chars[i];
                if (c.codepoint == '\n') { end = i; hardBreak = true; break; }
                float w = Advance(c);
                if (c.codepoint == ' ') { lastSpace = i; x += w; continue; }
                if (wrap && x + w > maxWidth + 0.01f && i > lineStart)
                {
                    if (lastSpace >= lineStart) end = lastSpace + 1;
                    else { end = i; layout.BrokeWord = true; }
                    break;
                }
                x += w;
            }
            if (i >= chars.Count && !hardBreak) end = chars.Count;
            int sourceEnd = end < chars.Count ? chars[end].source : source;
            ranges.Add((lineStart, end, sourceEnd));
            if (hardBreak) lineStart = end + 1;
            else if (end >= chars.Count) break;
            else lineStart = end;
        }

        int shown = ranges.Count;
        if (truncate && layout.LineHeight > 0f)
        {
            int fit = Math.Max(1, (int)MathF.Floor((rect.height + 0.01f) / layout.LineHeight));
            if (fit < shown)
            {
                shown = fit;
                layout.Truncated = true;
            }
        }

        float blockHeight = shown * layout.LineHeight;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - blockHeight) * 0.5f,
            _ => rect.yMax - blockHeight,
        };

        for (int l = 0; l < shown; l++)
        {
            var (start, end, sourceEnd) = ranges[l];
            float full = 0f, trimmed = 0f;
            for (int i = start; i < end; i++)
            {
                full += Advance(chars[i]);
                if (chars[i].codepoint != ' ') trimmed = full;
            }
            float left = column switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - trimmed) * 0.5f,
                _ => rect.xMax - trimmed,
            };
            float y = top + l * layout.LineHeight;
            float pen = left;
            for (int i = start; i < end; i++)
            {
                var c = chars[i];
                float w = Advance(c);
                if (c.codepoint != '\r')
                    layout.Glyphs.Add(new PlacedGlyph(c.codepoint, pen, y, w, runs[c.run].color, boldAll || runs[c.run].bold, c.source));
                pen += w;
            }
            int sourceStart = start < chars.Count ? chars[start].source : source;
            layout.Lines.Add(new LaidLine(left, y, sourceStart, sourceEnd, trimmed, full));
            layout.Width = MathF.Max(layout.Width, trimmed);
        }
        return layout;
    }

    /// <summary>The character index nearest to a local point: on the line under it, the gap between characters closest to it.</summary>
    public int IndexAt(Vector2 local)
    {
        if (Lines.Count == 0) return 0;
        var line = Lines[0];
        foreach (var l in Lines)
            if (local.Y >= l.y) line = l;
        int best = line.sourceStart;
        float bestDistance = MathF.Abs(local.X - line.x);
        foreach (var g in Glyphs)
        {
            if (g.y != line.y) continue;
            float distance = MathF.Abs(local.X - (g.x + g.advance));
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = g.sourceIndex + 1;
            }
        }
        return Math.Min(best, line.sourceEnd);
    }

    /// <summary>Where a caret before character <paramref name="sourceIndex"/> stands: x and the top of its line.</summary>
    public Vector2 CaretPosition(int sourceIndex)
    {
        if (Lines.Count == 0) return Vector2.Zero;
        var line = Lines[0];
        foreach (var l in Lines)
            if (l.sourceStart <= sourceIndex) line = l;
        foreach (var g in Glyphs)
            if (g.sourceIndex == sourceIndex && g.y == line.y) return new Vector2(g.x, line.y);
        return new Vector2(line.x + (sourceIndex <= line.sourceStart ? 0f : line.fullWidth), line.y);
    }
}
