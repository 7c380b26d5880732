using System.Buffers.Binary;

namespace Platform.UI;

/// <summary>
/// What text layout needs from a TrueType file, read straight from its tables with no glyph drawn:
/// which characters it has (its Unicode character map) and how far each moves the pen. Advances are
/// per unit of the height Raylib sizes fonts by (ascender minus descender), so they match the glyphs
/// Raylib draws from the same file at any size.
/// </summary>
internal sealed class TrueTypeFile
{
    readonly Dictionary<int, int> glyphOf;
    readonly ushort[] advances;
    readonly float perUnit;

    TrueTypeFile(byte[] bytes, Dictionary<int, int> glyphOf, ushort[] advances, float perUnit)
    {
        Bytes = bytes;
        this.glyphOf = glyphOf;
        this.advances = advances;
        this.perUnit = perUnit;
    }

    /// <summary>The file's content, for handing to Raylib without reading it again.</summary>
    public byte[] Bytes { get; }

    /// <summary>How many characters the file maps to glyphs.</summary>
    public int CharacterCount => glyphOf.Count;

    public bool Has(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>The characters the file has from <paramref name="first"/> to <paramref name="last"/>, in order.</summary>
    public IEnumerable<int> CharactersBetween(int first, int last)
    {
        for (int c = first; c <= last; c++)
            if (glyphOf.ContainsKey(c)) yield return c;
    }

    /// <summary>The pen's advance after <paramref name="codepoint"/> per unit of font size; 0 for characters the file lacks.</summary>
    public float Advance(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out int glyph)) return 0f;
        return advances[Math.Min(glyph, advances.Length - 1)] * perUnit;
    }

    /// <summary>Reads a TrueType file; on failure returns null with a short reason.</summary>
    public static TrueTypeFile? Read(byte[] bytes, out string problem)
    {
        try
        {
            return Parse(bytes, out problem);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            problem = "a table runs past the end of the file";
            return null;
        }
    }

    static TrueTypeFile? Parse(byte[] bytes, out string problem)
    {
        var data = bytes.AsSpan();
        uint version = U32(data, 0);
        if (version is not (0x00010000 or 0x74727565)) // 1.0, or 'true'
        {
            problem = "not a TrueType font";
            return null;
        }
        int tableCount = U16(data, 4);
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(bytes, record, 4);
            int offset = checked((int)U32(data, record + 8));
            if (tag == "hhea") hhea = offset;
            else if (tag == "hmtx") hmtx = offset;
            else if (tag == "cmap") cmap = offset;
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0)
        {
            problem = "the font has no character map or no advances";
            return null;
        }

        int ascender = (short)U16(data, hhea + 4), descender = (short)U16(data, hhea + 6);
        int metricsCount = U16(data, hhea + 34);
        if (ascender - descender <= 0 || metricsCount == 0)
        {
            problem = "the font's line height is not positive";
            return null;
        }
        var advances = new ushort[metricsCount];
        for (int i = 0; i < metricsCount; i++) advances[i] = U16(data, hmtx + i * 4);

        var glyphOf = ReadCharacterMap(data, cmap);
        if (glyphOf is null)
        {
            problem = "the font has no Unicode character map it can read (formats 4 and 12)";
            return null;
        }
        problem = "";
        return new TrueTypeFile(bytes, glyphOf, advances, 1f / (ascender - descender));
    }

    /// <summary>The best Unicode subtable: full repertoire (format 12) before the basic plane only (format 4).</summary>
    static Dictionary<int, int>? ReadCharacterMap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int full = -1, basic = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            int offset = cmap + checked((int)U32(data, record + 4));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = U16(data, offset);
            if (format == 12 && full < 0) full = offset;
            else if (format == 4 && basic < 0) basic = offset;
        }
        if (full >= 0) return ReadFormat12(data, full);
        if (basic >= 0) return ReadFormat4(data, basic);
        return null;
    }

    static Dictionary<int, int> ReadFormat12(ReadOnlySpan<byte> data, int at)
    {
        var map = new Dictionary<int, int>();
        uint groups = U32(data, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int group = checked(at + 16 + (int)g * 12);
            uint first = U32(data, group), last = U32(data, group + 4), glyph = U32(data, group + 8);
            if (last < first || last > 0x10FFFF) continue;
            for (uint c = first; c <= last; c++)
                if (glyph + (c - first) is var id and > 0) map[(int)c] = (int)id;
        }
        return map;
    }

    static Dictionary<int, int> ReadFormat4(ReadOnlySpan<byte> data, int at)
    {
        var map = new Dictionary<int, int>();
        int segments = U16(data, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
            int delta = (short)U16(data, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(data, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(data, rangeAt + range + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
