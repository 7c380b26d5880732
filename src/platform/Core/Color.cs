/*
 * Holds a colour as four floats, with blending, arithmetic, conversion and parsing that return new
 * values. The arithmetic does not clamp its results, so sums and products can leave the 0 to 1
 * range; Lerp limits only its t. TryParse sends hex digits through FromBytes and looks other text
 * up in a table of names.
 */
using System.Globalization;
using System.Numerics;

namespace Platform.Core;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1f, 1f, 1f);
    public static readonly Color black = new(0f, 0f, 0f);
    public static readonly Color clear = new(0f, 0f, 0f, 0f);
    public static readonly Color red = new(1f, 0f, 0f);
    public static readonly Color green = new(0f, 1f, 0f);
    public static readonly Color blue = new(0f, 0f, 1f);
    public static readonly Color yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color cyan = new(0f, 1f, 1f);
    public static readonly Color magenta = new(1f, 0f, 1f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color orange = new(1f, 0.5f, 0f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(from, to, t);
    }

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0 to 1 with t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t)
        => new(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    /// <summary>
    /// Alpha is scaled along with the rest, so 0.5 halves the opacity as well as the brightness.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>From 0-255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name ("red", "white" ...).</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // A caller that ignores a false result is left with white.
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim().Trim('"', '\'');
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            // Each short digit is doubled, so "f80" becomes "ff8800".
            if (hex.Length == 3) hex = string.Concat(hex.Select(c => $"{c}{c}"));
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return false;
            // Makes room for an opaque alpha in the low byte, so 0xFF8800 becomes 0xFF8800FF and
            // both lengths unpack the same way.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        if (namedColors.TryGetValue(text.ToLowerInvariant(), out var named))
        {
            color = named;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Static fields are initialised in textual order, so this table has to stay below the colours
    /// it copies, or it would hold zeroed ones. Keys are lower case because TryParse lowers its
    /// text first. "yellow" here is pure (1, 1, 0), unlike the static yellow field.
    /// </summary>
    static readonly Dictionary<string, Color> namedColors = new()
    {
        ["white"] = white, ["black"] = black, ["red"] = red, ["green"] = green, ["blue"] = blue,
        ["yellow"] = new(1f, 1f, 0f), ["cyan"] = cyan, ["magenta"] = magenta, ["grey"] = gray, ["gray"] = gray,
        ["orange"] = orange, ["purple"] = new(0.5f, 0f, 0.5f), ["lime"] = new(0f, 1f, 0f), ["clear"] = clear,
        ["brown"] = new(0.65f, 0.16f, 0.16f), ["darkblue"] = new(0f, 0f, 0.55f), ["lightblue"] = new(0.68f, 0.85f, 0.9f),
    };
}
