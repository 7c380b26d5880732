using System.Numerics;

namespace Platform.UI;

/// <summary>Convex polygon helpers for UI shapes. Points run clockwise on screen (y down).</summary>
internal static class Polygons
{
    public static List<Vector2> Box(Rect r) => [r.min, new(r.xMax, r.yMin), r.max, new(r.xMin, r.yMax)];

    /// <summary>A rectangle with round corners of radius <paramref name="radius"/>, each corner in <paramref name="segments"/> steps.</summary>
    public static List<Vector2> RoundedBox(Rect r, float radius, int segments)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        if (radius <= 0f || segments < 1) return Box(r);
        var points = new List<Vector2>(4 * (segments + 1));
        // Corner centres, each with the angle (y down: 0 right, 90 down) its arc starts at.
        (Vector2 centre, float start)[] corners =
        [
            (new(r.xMin + radius, r.yMin + radius), 180f),
            (new(r.xMax - radius, r.yMin + radius), 270f),
            (new(r.xMax - radius, r.yMax - radius), 0f),
            (new(r.xMin + radius, r.yMax - radius), 90f),
        ];
        foreach (var (centre, start) in corners)
            for (int i = 0; i <= segments; i++)
            {
                float a = (start + 90f * i / segments) * MathF.PI / 180f;
                points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        return points;
    }

    /// <summary>The part of a convex polygon where dot(normal, p) is at most <paramref name="limit"/>.</summary>
    public static List<Vector2> Clip(IReadOnlyList<Vector2> polygon, Vector2 normal, float limit)
    {
        var result = new List<Vector2>(polygon.Count + 2);
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            float da = Vector2.Dot(normal, a) - limit, db = Vector2.Dot(normal, b) - limit;
            if (da <= 0f) result.Add(a);
            if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
                result.Add(a + (b - a) * (da / (da - db)));
        }
        return result;
    }

    /// <summary>The part of a convex polygon inside the wedge from angle <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (at most 180 apart) about <paramref name="apex"/>.</summary>
    public static List<Vector2> Wedge(IReadOnlyList<Vector2> polygon, Vector2 apex, float fromDegrees, float toDegrees)
    {
        var from = Direction(fromDegrees);
        var to = Direction(toDegrees);
        // Inside: to the increasing-angle side of the first ray and the decreasing side of the second.
        var n1 = new Vector2(from.Y, -from.X);
        var n2 = new Vector2(-to.Y, to.X);
        var clipped = Clip(polygon, n1, Vector2.Dot(n1, apex));
        return Clip(clipped, n2, Vector2.Dot(n2, apex));
    }

    public static Vector2 Direction(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}
