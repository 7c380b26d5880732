/*
 * Checks line breaks, alignment, cutting, best fit, colours and caret places in the layout of a
 * 100 by 200 label. The constructor makes it empty, at size 24 and aligned to the upper left; each
 * test changes some properties and asks for the layout again. Expected positions are worked out
 * from A, Space and Line, so they hold only while the font size stays at 24.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Text layout with the headless widths: 24-unit text, "a" is 12.48 wide and a space 6.48.</summary>
public class TextTests : UiTest
{
    readonly Text text;

    public TextTests()
    {
        var canvas = PixelCanvas();
        text = UiFactory.CreateLabel(canvas.transform, "", 24, TextAnchor.UpperLeft);
        PlaceTopLeft(text, 0, 0, 100, 200);
    }

    static float A => 0.52f * 24f;
    static float Space => 0.27f * 24f;
    /// <summary>
    /// One line is 26.4 high.
    /// </summary>
    static float Line => 1.1f * 24f;

    /// <summary>
    /// Assigns glyphs to lines by exact equality of y, which works because a glyph carries the very
    /// y of its line. Two lines at the same y would each collect the glyphs of both.
    /// </summary>
    static List<string> LinesOf(Text t)
    {
        var layout = t.Layout();
        return layout.Lines.Select(l => string.Concat(layout.Glyphs.Where(g => g.y == l.y).Select(g => char.ConvertFromUtf32(g.codepoint)))).ToList();
    }

    [Fact]
    public void Words_wrap_at_the_rectangle_and_newlines_always_break()
    {
        text.text = "aaa aaa aaaaaaaaaa\naa";
        // Six a's and a space (81.4) fit in 100 but the next word does not; eight a's (99.8) fit, nine do not.
        Assert.Equal(["aaa aaa ", "aaaaaaaa", "aa", "aa"], LinesOf(text));
        // True because the ten-letter word had to be split into eight and two.
        Assert.True(text.Layout().BrokeWord);
    }

    [Fact]
    public void Overflow_keeps_each_paragraph_on_one_line()
    {
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = "aaa aaa aaaaaaaaaa\naa";
        Assert.Equal(["aaa aaa aaaaaaaaaa", "aa"], LinesOf(text));
        // The width is that of the widest paragraph, the first: 6 + 10 letters and two spaces, or
        // 212.64.
        Assert.Equal(16 * A + 2 * Space, text.preferredWidth, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor alignment, float fx, float fy)
    {
        text.alignment = alignment;
        text.text = "aa";
        var layout = text.Layout();
        // The free space is shared out by the factor: 100 - 24.96 leaves 75.04, so centred text
        // starts at 37.52.
        Assert.Equal((100f - 2 * A) * fx, layout.Glyphs[0].x, 2);
        Assert.Equal((200f - Line) * fy, layout.Glyphs[0].y, 2);
    }

    [Fact]
    public void Trailing_spaces_do_not_shift_centred_lines()
    {
        text.alignment = TextAnchor.UpperCenter;
        text.text = "aaa aaa aaa";
        var lines = text.Layout().Lines;
        // The first line holds two words and a trailing space. Only the space between the words
        // counts, so the width is 81.36 and the line starts at 9.32.
        Assert.Equal((100f - 6 * A - Space) / 2f, lines[0].x, 2);
    }

    [Fact]
    public void Lines_below_the_rectangle_are_cut_but_the_first_stays()
    {
        // Room for two and a half lines: the third would be cut through, so it is dropped whole.
        text.rectTransform.sizeDelta = new Vector2(100f, Line * 2.5f);
        text.text = "a\na\na\na";
        Assert.Equal(2, text.Layout().Lines.Count);
        Assert.True(text.Layout().Truncated);

        text.rectTransform.sizeDelta = new Vector2(100f, 5f);
        Assert.Single(text.Layout().Lines);

        text.verticalOverflow = VerticalWrapMode.Overflow;
        // With overflow all four lines stay, although the rectangle is still only 5 high.
        Assert.Equal(4, text.Layout().Lines.Count);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 8;
        text.resizeTextMaxSize = 60;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = "aaaaaaaaaa"; // 10 a's at size s are 5.2 s wide; 100 wide fits s = 19
        // Size 20 would need 104, so 19 is the largest whole size that fits.
        Assert.Equal(19, text.fontSizeUsed);

        text.text = "a";
        // At 60 a single letter is 31.2 wide and 66 high, which fits, so the maximum size is the
        // limit.
        Assert.Equal(60, text.fontSizeUsed);
    }

    [Fact]
    public void Rich_text_colours_the_glyphs_and_plain_mode_shows_the_tags()
    {
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = "a<color=red>b</color>";
        var glyphs = text.Layout().Glyphs;
        Assert.Equal(2, glyphs.Count);
        Assert.Null(glyphs[0].color);
        Assert.Equal(Color.red, glyphs[1].color);

        text.supportRichText = false;
        // With the tags shown, each of the 21 characters gets a glyph of its own.
        Assert.Equal("a<color=red>b</color>".Length, text.Layout().Glyphs.Count);
    }

    [Fact]
    public void Caret_positions_follow_characters_and_lines()
    {
        text.text = "ab\ncd";
        // Caret indexes count the newline: 2 is the end of the first line, 3 the start of the
        // second, and 5 the end of the text.
        Assert.Equal(new Vector2(0f, 0f), text.GetCaretLocalPosition(0));
        Assert.Equal(new Vector2(2 * A, 0f), text.GetCaretLocalPosition(2));
        Assert.Equal(new Vector2(0f, Line), text.GetCaretLocalPosition(3));
        Assert.Equal(new Vector2(2 * A, Line), text.GetCaretLocalPosition(5));
    }
}
