using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// The glyph pictures of one font file at one size: the common characters, made at once, and pages of
/// 128 characters made the first time one of theirs is drawn. A font without a file (Raylib's built-in)
/// has only its one picture.
/// </summary>
internal sealed class LoadedFont
{
    const int PageBits = 7;

    readonly GlyphPicture common;
    readonly TrueTypeFile? file;
    readonly int size;
    readonly Dictionary<int, GlyphPicture?> pages = new();

    public LoadedFont(Font font, bool owned) => common = new GlyphPicture(font, owned);

    LoadedFont(GlyphPicture common, TrueTypeFile file, int size)
    {
        this.common = common;
        this.file = file;
        this.size = size;
    }

    /// <summary>The common characters of <paramref name="file"/> at <paramref name="size"/> pixels; null when Raylib cannot make them.</summary>
    public static LoadedFont? FromFile(TrueTypeFile file, int size)
    {
        var picture = GlyphPicture.Make(file, size, FontLibrary.CommonCodepoints);
        return picture is null ? null : new LoadedFont(picture, file, size);
    }

    /// <summary>How many pages beyond the common characters have been made so far.</summary>
    public int PageCount => pages.Count(p => p.Value is not null);

    public bool Has(int codepoint) => common.IndexOf(codepoint) >= 0 || (file?.Has(codepoint) ?? false);

    /// <summary>The picture and glyph that draw <paramref name="codepoint"/>: its own, or '?' when the font lacks it.</summary>
    public (Font font, int index) Glyph(int codepoint)
    {
        int index = common.IndexOf(codepoint);
        if (index >= 0) return (common.Font, index);
        if (file is not null && file.Has(codepoint) && Page(codepoint >> PageBits) is { } page && page.IndexOf(codepoint) is var i and >= 0)
            return (page.Font, i);
        return (common.Font, common.FallbackIndex);
    }

    /// <summary>The advance of a character per unit of font size (the font's base size is its line's height), from the common picture.</summary>
    public unsafe float Advance(int codepoint)
    {
        // Raylib's pictures give the no-break space no advance; it is as wide as a space.
        if (codepoint == 0xA0) codepoint = ' ';
        int i = common.IndexOf(codepoint);
        if (i < 0) i = common.FallbackIndex;
        var font = common.Font;
        var glyph = font.Glyphs[i];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width + glyph.OffsetX;
        return advance / font.BaseSize;
    }

    public bool TryGetTexture(uint textureId, out Texture2D texture)
    {
        foreach (var picture in Pictures())
            if (picture.Font.Texture.Id == textureId)
            {
                texture = picture.Font.Texture;
                return true;
            }
        texture = default;
        return false;
    }

    public void Unload()
    {
        foreach (var picture in Pictures()) picture.Unload();
        pages.Clear();
    }

    IEnumerable<GlyphPicture> Pictures()
    {
        yield return common;
        foreach (var page in pages.Values)
            if (page is not null) yield return page;
    }

    GlyphPicture? Page(int number)
    {
        if (pages.TryGetValue(number, out var page)) return page;
        int first = number << PageBits, last = first + (1 << PageBits) - 1;
        var codepoints = file!.CharactersBetween(first, last).Where(c => common.IndexOf(c) < 0).ToArray();
        page = codepoints.Length == 0 ? null : GlyphPicture.Make(file, size, codepoints);
        pages[number] = page;
        return page;
    }

    /// <summary>One Raylib font: a texture of glyphs and a quick way from a character to its glyph.</summary>
    sealed class GlyphPicture
    {
        readonly Dictionary<int, int> indexOf = new();
        readonly bool owned;

        public unsafe GlyphPicture(Font font, bool owned)
        {
            Font = font;
            this.owned = owned;
            for (int i = 0; i < font.GlyphCount; i++) indexOf.TryAdd(font.Glyphs[i].Value, i);
            FallbackIndex = indexOf.TryGetValue('?', out var q) ? q : 0;
        }

        public static GlyphPicture? Make(TrueTypeFile file, int size, int[] codepoints)
        {
            // Raylib warns of every glyph taller than the size (Ĵ, some Cyrillic signs); they are drawn all the same.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var font = Raylib.LoadFontFromMemory(".ttf", file.Bytes, size, codepoints, codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsFontValid(font)) return null;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new GlyphPicture(font, owned: true);
        }

        public Font Font { get; }

        public int FallbackIndex { get; }

        public int IndexOf(int codepoint) => indexOf.TryGetValue(codepoint, out var i) ? i : -1;

        public void Unload()
        {
            if (owned) Raylib.UnloadFont(Font);
        }
    }
}
