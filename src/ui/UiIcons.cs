/*
 * Draws the interface's pictures from formulas. Reading a picture property runs Render the first
 * time and keeps the sprite in a static field, so later reads return the same object. Render calls
 * a coverage function at points of the unit square, with (0, 0) at the top left, and stores the
 * average as alpha. Shapes rest on Segment, Inside and Ellipse, so their measures are fractions of
 * the picture's side.
 */
using System.Numerics;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// The interface's pictures, drawn in code as white shapes with smooth edges (tint them with the image
/// colour): stars, music and sound switches, the menu's background tile and the logo. Each is made once.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// Sample points per pixel along each axis: 4 means 16 coverage calls a pixel, and the work
    /// grows with its square.
    /// </summary>
    const int Samples = 4;

    static Sprite? star, starEmpty, musicOn, musicOff, soundOn, soundOff, tile, logo;

    public static Sprite Star => star ??= Render(96, "star", p => Inside(p, StarPoints) ? 1f : 0f);

    /// <summary>
    /// The distance has no sign, so the line reaches 0.045 to both sides of the outline. The top
    /// tip at y = 0.06 extends to 0.015, still within the picture.
    /// </summary>
    public static Sprite StarEmpty => starEmpty ??= Render(96, "star-empty", p => DistanceToPolygon(p, StarPoints) < 0.045f ? 1f : 0f);

    public static Sprite MusicOn => musicOn ??= Render(96, "music-on", p => Note(p) ? 1f : 0f);

    /// <summary>
    /// The note is cut within 0.09 of the slash's centre line and the slash fills 0.04, leaving
    /// 0.05 clear on each side.
    /// </summary>
    public static Sprite MusicOff => musicOff ??= Render(96, "music-off", p => (Note(p) && !SlashGap(p)) || Slash(p) ? 1f : 0f);

    public static Sprite SoundOn => soundOn ??= Render(96, "sound-on", p => Speaker(p) || Waves(p) ? 1f : 0f);

    public static Sprite SoundOff => soundOff ??= Render(96, "sound-off", p => Speaker(p) || Cross(p, new Vector2(0.76f, 0.5f), 0.12f) ? 1f : 0f);

    /// <summary>A square tile of faint diagonal stripes with a dot, seamless when repeated.</summary>
    public static Sprite Tile => tile ??= Render(128, "tile", p =>
    {
        // One whole tile in x or y adds 4 before the remainder is taken, so opposite edges get
        // equal values and the stripes join.
        float stripe = ((p.X + p.Y) * 4f) % 1f;
        float value = stripe < 0.5f ? 0.55f : 0.35f;
        if (Vector2.Distance(p, new Vector2(0.25f, 0.25f)) < 0.06f) value = 0.8f;
        return value;
    });

    /// <summary>The logo: a sight with a ring, four ticks and a dot.</summary>
    public static Sprite Logo => logo ??= Render(256, "logo", p =>
    {
        var c = new Vector2(0.5f);
        float d = Vector2.Distance(p, c);
        bool ring = MathF.Abs(d - 0.36f) < 0.035f;
        bool dot = d < 0.05f;
        bool ticks = Segment(p, new(0.5f, 0.04f), new(0.5f, 0.24f)) < 0.028f || Segment(p, new(0.5f, 0.76f), new(0.5f, 0.96f)) < 0.028f
                     || Segment(p, new(0.04f, 0.5f), new(0.24f, 0.5f)) < 0.028f || Segment(p, new(0.76f, 0.5f), new(0.96f, 0.5f)) < 0.028f;
        return ring || dot || ticks ? 1f : 0f;
    });

    static readonly Vector2[] StarPoints = MakeStar();

    static Vector2[] MakeStar()
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is up because y grows downwards, and steps by 36. Even
            // points are tips, odd ones notches: point 0 is (0.5, 0.06), point 5 is (0.5, 0.73).
            float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            float radius = i % 2 == 0 ? 0.47f : 0.2f;
            points[i] = new Vector2(0.5f + radius * MathF.Cos(angle), 0.53f + radius * MathF.Sin(angle));
        }
        return points;
    }

    static bool Note(Vector2 p)
    {
        var head1 = new Vector2(0.3f, 0.74f);
        var head2 = new Vector2(0.7f, 0.66f);
        bool heads = Ellipse(p, head1, 0.12f, 0.09f) || Ellipse(p, head2, 0.12f, 0.09f);
        bool stems = Segment(p, new(0.4f, 0.72f), new(0.4f, 0.24f)) < 0.035f || Segment(p, new(0.8f, 0.64f), new(0.8f, 0.16f)) < 0.035f;
        bool beam = Inside(p, [new(0.365f, 0.2f), new(0.835f, 0.12f), new(0.835f, 0.25f), new(0.365f, 0.33f)]);
        return heads || stems || beam;
    }

    static bool Speaker(Vector2 p)
        => Inside(p, [new(0.14f, 0.37f), new(0.3f, 0.37f), new(0.52f, 0.17f), new(0.52f, 0.83f), new(0.3f, 0.63f), new(0.14f, 0.63f)]);

    static bool Waves(Vector2 p)
    {
        var c = new Vector2(0.52f, 0.5f);
        var v = p - c;
        // Keeps a wedge opening to the right, about 48 degrees up and down, which cuts the two
        // rings below into arcs.
        if (v.X <= 0f || MathF.Abs(v.Y) > v.X * 1.1f) return false;
        float d = v.Length();
        return MathF.Abs(d - 0.17f) < 0.035f || MathF.Abs(d - 0.31f) < 0.035f;
    }

    static bool Slash(Vector2 p) => Segment(p, new(0.14f, 0.14f), new(0.86f, 0.86f)) < 0.04f;

    // A clear band on each side of the slash so it reads over the note.
    static bool SlashGap(Vector2 p) => Segment(p, new(0.14f, 0.14f), new(0.86f, 0.86f)) < 0.09f;

    static bool Cross(Vector2 p, Vector2 c, float half)
        => Segment(p, c - new Vector2(half), c + new Vector2(half)) < 0.035f
           || Segment(p, c + new Vector2(-half, half), c + new Vector2(half, -half)) < 0.035f;

    static bool Ellipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        // Tilted a little, as printed note heads are.
        var v = p - c;
        float cos = MathF.Cos(-0.35f), sin = MathF.Sin(-0.35f);
        var r = new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        return r.X * r.X / (rx * rx) + r.Y * r.Y / (ry * ry) <= 1f;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between the ends, which makes them round. For the
        // logo's top tick, p = (0.5, 0.3) gives t = 1.3, clamped to 1, and distance 0.06. The ends
        // must differ, or this divides zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static bool Inside(Vector2 p, Vector2[] polygon)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Each edge crossed by a ray to the right flips the result, so an odd count means
            // inside. Level edges fail the first test, which keeps the divisor from being zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static float DistanceToPolygon(Vector2 p, Vector2[] polygon)
    {
        float best = float.MaxValue;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++) best = MathF.Min(best, Segment(p, polygon[j], polygon[i]));
        return best;
    }

    /// <summary>Samples a shape (coverage 0 to 1 at points of the unit square, y downwards) into a white picture.</summary>
    static Sprite Render(int size, string name, Func<Vector2, float> coverage)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float sum = 0f;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
                sum += coverage(new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size));
            int i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            // With 8 of 16 samples covered, 127.5 rounds to 128. Colour is white even at alpha 0,
            // so alpha alone carries the shape.
            rgba[i + 3] = (byte)MathF.Round(Math.Clamp(sum / (Samples * Samples), 0f, 1f) * 255f);
        }
        return Sprite.FromPixels(size, size, rgba, name);
    }
}
