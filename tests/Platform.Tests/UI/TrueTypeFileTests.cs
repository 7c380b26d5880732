using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Reading the character map and the widths of the UI's font file, and refusing what is not one.</summary>
public class TrueTypeFileTests
{
    static readonly string DejaVu = Path.Combine(FontLibrary.FontFolder, FontLibrary.RegularFile);

    static TrueTypeFile ReadDejaVu()
    {
        var file = TrueTypeFile.Read(File.ReadAllBytes(DejaVu), out var problem);
        Assert.True(file is not null, problem);
        return file;
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('é', true)]
    [InlineData('Ł', true)] // Latin Extended-A
    [InlineData('Ω', true)] // Greek
    [InlineData('ά', true)]
    [InlineData('Ж', true)] // Cyrillic
    [InlineData('ё', true)]
    [InlineData('€', true)]
    [InlineData('中', false)] // no CJK in DejaVu Sans
    [InlineData('\uE000', false)] // private use
    public void The_character_map_tells_which_characters_the_font_has(char c, bool has)
        => Assert.Equal(has, ReadDejaVu().Has(c));

    [Fact]
    public void Widths_follow_the_glyphs_and_are_per_unit_of_the_line_height()
    {
        var file = ReadDejaVu();
        Assert.True(file.Advance('M') > file.Advance('i') * 2.5f);
        Assert.Equal(file.Advance('O'), file.Advance('Ο'), 3); // Latin O and Greek Omicron share a shape
        // DejaVu Sans's line (ascender 1901, descender -483) is 2384 units; a space is 651 of them.
        Assert.Equal(651f / 2384f, file.Advance(' '), 4);
        Assert.Equal(0f, file.Advance('中'));
    }

    [Theory]
    [InlineData(0, "past the end")]
    [InlineData(3, "past the end")]
    [InlineData(12, "no character map")]
    [InlineData(200, "past the end")]
    [InlineData(-1, "not a TrueType font")]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason(int keep, string reason)
    {
        var bytes = File.ReadAllBytes(DejaVu);
        // -1: a PNG's signature where the font's header should be.
        var damaged = keep >= 0 ? bytes[..keep] : [137, 80, 78, 71, 13, 10, 26, 10, .. bytes[8..]];
        if (keep == 12) damaged[5] = 0; // a header that lists no tables

        Assert.Null(TrueTypeFile.Read(damaged, out var problem));
        Assert.Contains(reason, problem);
    }
}
