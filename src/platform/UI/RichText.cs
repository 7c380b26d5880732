using System.Text;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Reads the markup of UI texts into runs. Understood: &lt;color=red&gt;, &lt;color="red"&gt;, &lt;color='red'&gt;,
/// &lt;color=#rgb&gt;, &lt;color=#rrggbb&gt;, &lt;color=#rrggbbaa&gt; with &lt;/color&gt;, and &lt;b&gt; with &lt;/b&gt;; they nest.
/// Rules for what is not well formed:
/// <list type="bullet">
/// <item>anything between &lt; and &gt; that is not one of those tags (an unknown tag, an unknown colour,
/// a lone "&lt;") stays in the text as it is written;</item>
/// <item>a tag that is never closed lasts to the end of the text;</item>
/// <item>a closing tag with nothing open is dropped.</item>
/// </list>
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colours = new Stack<Color>();
        int boldDepth = 0;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), colours.Count > 0 ? colours.Peek() : null, boldDepth > 0));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag, out var colour))
                {
                    switch (tag)
                    {
                        case Tag.ColorOpen: Flush(); colours.Push(colour); break;
                        case Tag.ColorClose: if (colours.Count > 0) { Flush(); colours.Pop(); } break;
                        case Tag.BoldOpen: Flush(); boldDepth++; break;
                        case Tag.BoldClose: if (boldDepth > 0) { Flush(); boldDepth--; } break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(r => r.text));

    enum Tag { ColorOpen, ColorClose, BoldOpen, BoldClose }

    static bool TryTag(ReadOnlySpan<char> inside, out Tag tag, out Color colour)
    {
        colour = Color.white;
        tag = Tag.BoldOpen;
        var body = inside.Trim();
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.BoldOpen; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.BoldClose; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = Tag.ColorClose; return true; }
        if (!body.StartsWith("color", StringComparison.OrdinalIgnoreCase)) return false;
        var rest = body[5..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        var value = rest[1..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        else if (value.IndexOfAny('"', '\'') >= 0) return false;
        tag = Tag.ColorOpen;
        return Color.TryParse(value.ToString(), out colour);
    }
}
