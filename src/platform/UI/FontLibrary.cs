using Platform.Diagnostics;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// The UI's fonts. Headless, text is measured with fixed approximate widths. In a window <see cref="Load"/>
/// reads DejaVu Sans (regular and bold) with the characters Spanish, English, French and German need
/// (ASCII, Latin-1, Œ œ € and typographic quotes and dashes) and a few symbols the UI draws; from then on
/// text is measured with the real widths. Glyph pictures are made at the sizes drawn (rounded to a few
/// steps) so small text stays sharp. A missing font file falls back to Raylib's built-in font.
/// </summary>
public static class FontLibrary
{
    const int MetricsSize = 64;
    const int MaxCachedSizes = 48;

    static readonly Dictionary<(bool bold, int size), LoadedFont> fonts = new();
    static LoadedFont? regularMetrics, boldMetrics;
    static bool fallback;

    /// <summary>Where the TTF files are looked for.</summary>
    public static string FontFolder { get; set; } = "/usr/share/fonts/truetype/dejavu";
    public static string RegularFile { get; set; } = "DejaVuSans.ttf";
    public static string BoldFile { get; set; } = "DejaVuSans-Bold.ttf";

    /// <summary>The widths used to lay text out now.</summary>
    public static IFontMetrics Metrics { get; private set; } = ApproximateFontMetrics.Instance;

    public static bool IsLoaded { get; private set; }

    /// <summary>True when the font files were missing and Raylib's built-in font is used.</summary>
    public static bool UsesBuiltInFont => fallback;

    /// <summary>The characters loaded from the font files.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c <= 126; c++) set.Add(c);
        for (int c = 160; c <= 255; c++) set.Add(c);
        int[] extra =
        [
            0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x192, 0x2C6, 0x2DC, // Œ œ Š š Ÿ Ž ž ƒ ˆ ˜
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, // – — ‘ ’ ‚ “ ” „
            0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, // † ‡ • … ‰ ‹ › € ™
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, // arrows and triangles
            0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x2717, 0x2718, // stars, heart, checks and crosses
        ];
        foreach (var c in extra) set.Add(c);
        return set.ToArray();
    }

    /// <summary>Loads the fonts; needs a window. Called by the painter before its first frame.</summary>
    public static void Load()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        var regular = LoadFile(false, MetricsSize);
        var bold = LoadFile(true, MetricsSize);
        if (regular is null)
        {
            fallback = true;
            Log.Warning($"UI font {Path.Combine(FontFolder, RegularFile)} not found; texts use Raylib's built-in font");
            regular = new LoadedFont(Raylib.GetFontDefault(), owned: false);
        }
        regularMetrics = regular;
        boldMetrics = bold ?? regular;
        if (!fallback) fonts[(false, MetricsSize)] = regular;
        if (bold is not null) fonts[(true, MetricsSize)] = bold;
        Metrics = new LoadedMetrics(regularMetrics, boldMetrics, fallback);
    }

    /// <summary>Frees the fonts (when the window closes); measuring goes back to the approximation.</summary>
    public static void Unload()
    {
        foreach (var f in fonts.Values.Distinct()) f.Unload();
        fonts.Clear();
        regularMetrics = boldMetrics = null;
        IsLoaded = fallback = false;
        Metrics = ApproximateFontMetrics.Instance;
    }

    /// <summary>The font to draw text of <paramref name="pixelSize"/> screen pixels with.</summary>
    internal static LoadedFont Get(bool bold, float pixelSize)
    {
        if (!IsLoaded) Load();
        if (fallback) return regularMetrics!;
        int size = Quantise(pixelSize);
        if (fonts.TryGetValue((bold, size), out var font)) return font;
        if (fonts.Count >= MaxCachedSizes)
        {
            // Sizes come and go with window resizes; drop all but the measuring fonts.
            foreach (var (key, f) in fonts.ToArray())
                if (key.size != MetricsSize) { f.Unload(); fonts.Remove(key); }
        }
        font = LoadFile(bold, size) ?? (bold ? boldMetrics! : regularMetrics!);
        fonts[(bold, size)] = font;
        return font;
    }

    /// <summary>
    /// Font pictures made by Raylib keep a 3x3 block of opaque white in their bottom-right corner; plain
    /// shapes drawn with that texel need no change of texture between texts and shapes.
    /// </summary>
    internal static bool TryGetWhiteTexel(uint textureId, out System.Numerics.Vector2 uv)
    {
        foreach (var f in fonts.Values)
            if (f.Font.Texture.Id == textureId && !fallback)
            {
                uv = new System.Numerics.Vector2((f.Font.Texture.Width - 1.5f) / f.Font.Texture.Width, (f.Font.Texture.Height - 1.5f) / f.Font.Texture.Height);
                return true;
            }
        uv = default;
        return false;
    }

    /// <summary>Exact sizes up to 32 pixels, then steps of about 6 %.</summary>
    internal static int Quantise(float pixelSize)
    {
        float s = Math.Clamp(pixelSize, 6f, 256f);
        if (s <= 32f) return (int)MathF.Round(s);
        float steps = MathF.Round(MathF.Log(s / 32f) / MathF.Log(1.06f));
        return (int)MathF.Round(32f * MathF.Pow(1.06f, steps));
    }

    static LoadedFont? LoadFile(bool bold, int size)
    {
        var path = Path.Combine(FontFolder, bold ? BoldFile : RegularFile);
        if (!File.Exists(path)) return null;
        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font)) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new LoadedFont(font, owned: true);
    }

    sealed class LoadedMetrics(LoadedFont regular, LoadedFont bold, bool builtIn) : IFontMetrics
    {
        // The built-in font is drawn with one pixel of spacing at its size of 10.
        readonly float extra = builtIn ? 0.1f : 0f;

        public float LineHeight => 1.1f;

        public float Advance(int codepoint, bool isBold) => (isBold ? bold : regular).Advance(codepoint) + extra;
    }
}

/// <summary>A Raylib font with a quick way from a character to its glyph.</summary>
internal sealed class LoadedFont
{
    readonly Dictionary<int, int> indexOf = new();
    readonly bool owned;
    readonly int fallbackIndex;

    public LoadedFont(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++) indexOf.TryAdd(font.Glyphs[i].Value, i);
        }
        fallbackIndex = indexOf.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }

    public int GlyphIndex(int codepoint) => indexOf.TryGetValue(codepoint, out var i) ? i : fallbackIndex;

    /// <summary>The advance of a character per unit of font size (the font's base size is its line's height).</summary>
    public unsafe float Advance(int codepoint)
    {
        // The font's no-break space comes without an advance; it is as wide as a space.
        if (codepoint == 0xA0) codepoint = ' ';
        int i = GlyphIndex(codepoint);
        var glyph = Font.Glyphs[i];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[i].Width + glyph.OffsetX;
        return advance / Font.BaseSize;
    }

    public void Unload()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
