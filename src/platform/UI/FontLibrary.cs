using Platform.Diagnostics;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// The UI's fonts. Headless, text is measured with fixed approximate widths. In a window <see cref="Load"/>
/// reads DejaVu Sans (regular and bold); from then on text is measured with the widths in the font files,
/// for every character they have, without drawing a glyph. Glyph pictures are made at the sizes drawn
/// (rounded to a few steps) so small text stays sharp: first with the characters the game's own texts
/// use (<see cref="CommonCodepoints"/>), and any other character the files have (a Greek or Cyrillic
/// name, say) brings in the 128 characters around it the first time it is drawn at that size, so the
/// first frame pays only for the common set. Characters the files lack are drawn as '?'. A missing or
/// unreadable font file falls back to Raylib's built-in font.
/// </summary>
public static class FontLibrary
{
    const int MaxCachedSizes = 48;

    static readonly Dictionary<(bool bold, int size), LoadedFont> fonts = new();
    static TrueTypeFile? regularFile, boldFile;
    static LoadedFont? builtIn;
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

    /// <summary>
    /// The characters every glyph picture is made with at once: ASCII, Latin-1, the few others Spanish,
    /// English, French and German texts use (Œ œ € typographic quotes and dashes) and the symbols the UI draws.
    /// </summary>
    public static int[] CommonCodepoints { get; } = BuildCodepoints();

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

    /// <summary>Reads the font files' character maps and widths; drawing needs a window. Called by the painter before its first frame.</summary>
    public static void Load()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        regularFile = ReadFile(RegularFile, required: true);
        boldFile = regularFile is null ? null : ReadFile(BoldFile, required: false);
        if (regularFile is null)
        {
            fallback = true;
            builtIn = new LoadedFont(Raylib.GetFontDefault(), owned: false);
            Metrics = new BuiltInMetrics(builtIn);
            return;
        }
        Metrics = new FileMetrics(regularFile, boldFile ?? regularFile);
    }

    /// <summary>Frees the fonts (when the window closes); measuring goes back to the approximation.</summary>
    public static void Unload()
    {
        foreach (var f in fonts.Values) f.Unload();
        fonts.Clear();
        regularFile = boldFile = null;
        builtIn = null;
        IsLoaded = fallback = false;
        Metrics = ApproximateFontMetrics.Instance;
    }

    /// <summary>True when <paramref name="codepoint"/> is drawn with its own glyph (not as '?'); needs <see cref="Load"/>.</summary>
    public static bool HasGlyph(int codepoint, bool bold = false)
    {
        if (!IsLoaded) Load();
        if (fallback) return builtIn!.Has(codepoint);
        return (bold ? boldFile ?? regularFile! : regularFile!).Has(codepoint);
    }

    /// <summary>The font to draw text of <paramref name="pixelSize"/> screen pixels with.</summary>
    internal static LoadedFont Get(bool bold, float pixelSize)
    {
        if (!IsLoaded) Load();
        if (fallback) return builtIn!;
        var file = bold && boldFile is not null ? boldFile : regularFile!;
        var key = (bold && boldFile is not null, Quantise(pixelSize));
        if (fonts.TryGetValue(key, out var font)) return font;
        if (fonts.Count >= MaxCachedSizes)
        {
            // Sizes come and go with window resizes.
            foreach (var f in fonts.Values) f.Unload();
            fonts.Clear();
        }
        font = LoadedFont.FromFile(file, key.Item2) ?? (builtIn ??= new LoadedFont(Raylib.GetFontDefault(), owned: false));
        fonts[key] = font;
        return font;
    }

    /// <summary>
    /// Font pictures made by Raylib keep a 3x3 block of opaque white in their bottom-right corner; plain
    /// shapes drawn with that texel need no change of texture between texts and shapes.
    /// </summary>
    internal static bool TryGetWhiteTexel(uint textureId, out System.Numerics.Vector2 uv)
    {
        if (!fallback)
            foreach (var f in fonts.Values)
                if (f.TryGetTexture(textureId, out var texture))
                {
                    uv = new System.Numerics.Vector2((texture.Width - 1.5f) / texture.Width, (texture.Height - 1.5f) / texture.Height);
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

    static TrueTypeFile? ReadFile(string name, bool required)
    {
        var path = Path.Combine(FontFolder, name);
        var file = TryRead(path, out var problem);
        if (file is null)
            Log.Warning(required
                ? $"UI font {path}: {problem}; texts use Raylib's built-in font"
                : $"UI font {path}: {problem}; bold texts use the regular font");
        return file;
    }

    static TrueTypeFile? TryRead(string path, out string problem)
    {
        if (!File.Exists(path))
        {
            problem = "not found";
            return null;
        }
        try
        {
            return TrueTypeFile.Read(File.ReadAllBytes(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.GetType().Name})";
            return null;
        }
    }

    /// <summary>Widths from the font files.</summary>
    sealed class FileMetrics(TrueTypeFile regular, TrueTypeFile bold) : IFontMetrics
    {
        public float LineHeight => 1.1f;

        public float Advance(int codepoint, bool isBold)
        {
            var file = isBold ? bold : regular;
            // What the file lacks is drawn as '?'.
            return file.Has(codepoint) ? file.Advance(codepoint) : file.Advance('?');
        }
    }

    /// <summary>Widths of Raylib's built-in font, drawn with one pixel of spacing at its size of 10.</summary>
    sealed class BuiltInMetrics(LoadedFont font) : IFontMetrics
    {
        public float LineHeight => 1.1f;

        public float Advance(int codepoint, bool isBold) => font.Advance(codepoint) + 0.1f;
    }
}
