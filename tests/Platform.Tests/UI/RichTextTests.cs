/*
 * Checks how RichText.Parse splits markup into runs with a colour and a bold flag, and how Strip
 * drops the tags. Describe, Hex and B flatten the runs to one string, so a single comparison
 * covers the text, order and style of a whole parse.
 */
using Platform.Core;
using Platform.UI;

namespace Platform.Tests.UI;

public class RichTextTests
{
    // Runs written as text|colour|b, separated by ";" (colour "-" for none).
    [Theory]
    [InlineData("plain", "plain|-|")]
    [InlineData("<color=\"red\">Error</color> after", "Error|#FF0000FF|;" + " after|-|")]
    [InlineData("<color=red>x</color>", "x|#FF0000FF|")]
    [InlineData("<color='white'>x</color>", "x|#FFFFFFFF|")]
    [InlineData("<color=#00ff00>x</color>", "x|#00FF00FF|")]
    [InlineData("<color=#0f0>x</color>", "x|#00FF00FF|")]
    [InlineData("<color=#ff000080>x</color>", "x|#FF000080|")]
    [InlineData("a<color=red>b<color=blue>c</color>d</color>e", "a|-|;b|#FF0000FF|;c|#0000FFFF|;d|#FF0000FF|;e|-|")]
    [InlineData("<b>bold</b> <color=red><b>both</b></color>", "bold|-|b; |-|;both|#FF0000FF|b")]
    [InlineData("<color=red>never closed", "never closed|#FF0000FF|")]
    [InlineData("stray</color> close", "stray close|-|")]
    [InlineData("<colour=red>x</colour>", "<colour=red>x</colour>|-|")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x|-|")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2|-|")]
    [InlineData("open <", "open <|-|")]
    [InlineData("<color=\"white\">\n(app version: 1.0)</color>", "\n(app version: 1.0)|#FFFFFFFF|")]
    public void Markup_becomes_coloured_runs(string markup, string expected)
    {
        // Colours nest like a stack: after blue closes, red returns. An unknown tag stays visible
        // whole, while an unknown colour leaves only its opening tag as text.
        var runs = RichText.Parse(markup);
        Assert.Equal(expected, string.Join(";", runs.Select(Describe)));
    }

    [Fact]
    public void Strip_leaves_the_visible_text()
        => Assert.Equal("Room 1234 not found", RichText.Strip("Room <b>1234</b> <color=\"red\">not found</color>"));

    static string Describe(TextRun run)
        => $"{run.text}|{(run.color is { } c ? Hex(c) : "-")}|{(run.bold ? "b" : "")}";

    static string Hex(Color c) => $"#{B(c.r)}{B(c.g)}{B(c.b)}{B(c.a)}";

    /// <summary>
    /// Rounds before the cast, which alone would cut the fraction off: 0.5 becomes 128, written 80.
    /// Two digits hold only for values from 0 to 1.
    /// </summary>
    static string B(float v) => ((int)MathF.Round(v * 255f)).ToString("X2");
}
