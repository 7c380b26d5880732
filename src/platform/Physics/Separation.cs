using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Separating-axis tests of boxes against boxes and triangles. Each gives, when the shapes overlap,
/// the axis along which the first shape is pushed out the least and how far.
/// </summary>
internal static class Separation
{
    // Edge-against-edge axes must beat a face axis clearly to be chosen: face contacts are steadier.
    const float EdgeBias = 1.05f;

    /// <summary>True when the boxes overlap; <paramref name="normal"/> then points from <paramref name="b"/> towards <paramref name="a"/>.</summary>
    public static bool BoxBox(in Obb a, in Obb b, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = float.PositiveInfinity;
        var between = a.Center - b.Center;
        for (int i = 0; i < 3; i++)
        {
            if (!TestAxis(a.Axis(i), a, b, between, 1f, ref normal, ref depth)) return false;
            if (!TestAxis(b.Axis(i), a, b, between, 1f, ref normal, ref depth)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float length = axis.Length();
                if (length < 1e-5f) continue;
                if (!TestAxis(axis / length, a, b, between, EdgeBias, ref normal, ref depth)) return false;
            }
        return true;
    }

    static bool TestAxis(Vector3 axis, in Obb a, in Obb b, Vector3 between, float bias, ref Vector3 normal, ref float depth)
    {
        float distance = Vector3.Dot(between, axis);
        float overlap = a.Radius(axis) + b.Radius(axis) - MathF.Abs(distance);
        if (overlap < 0f) return false;
        if (overlap * bias < depth)
        {
            depth = overlap;
            normal = distance < 0f ? -axis : axis;
        }
        return true;
    }

    /// <summary>
    /// True when the box overlaps the triangle; <paramref name="normal"/> then points from the triangle
    /// towards where the box is pushed. Along the triangle's own normal the box goes to the side its
    /// centre is on, so a box that sank into a thin floor comes back up rather than through it.
    /// </summary>
    public static bool BoxTriangle(in Obb box, in Triangle triangle, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = float.PositiveInfinity;
        var face = triangle.Normal;
        if (face != Vector3.Zero)
        {
            float side = Vector3.Dot(box.Center - triangle.A, face);
            var towards = side >= 0f ? face : -face;
            float plane = Vector3.Dot(triangle.A, towards);
            float lowest = Vector3.Dot(box.Center, towards) - box.Radius(towards);
            float highest = Vector3.Dot(box.Center, towards) + box.Radius(towards);
            if (lowest > plane || highest < plane) return false;
            depth = plane - lowest;
            normal = towards;
        }
        for (int i = 0; i < 3; i++)
            if (!TestTriangleAxis(box.Axis(i), box, triangle, 1f, ref normal, ref depth)) return false;
        Span<Vector3> edges = [triangle.B - triangle.A, triangle.C - triangle.B, triangle.A - triangle.C];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(box.Axis(i), edges[j]);
                float length = axis.Length();
                if (length < 1e-6f) continue;
                if (!TestTriangleAxis(axis / length, box, triangle, EdgeBias, ref normal, ref depth)) return false;
            }
        return !float.IsPositiveInfinity(depth);
    }

    static bool TestTriangleAxis(Vector3 axis, in Obb box, in Triangle triangle, float bias, ref Vector3 normal, ref float depth)
    {
        float c = Vector3.Dot(box.Center, axis), r = box.Radius(axis);
        float p0 = Vector3.Dot(triangle.A, axis), p1 = Vector3.Dot(triangle.B, axis), p2 = Vector3.Dot(triangle.C, axis);
        float triangleMin = MathF.Min(p0, MathF.Min(p1, p2)), triangleMax = MathF.Max(p0, MathF.Max(p1, p2));
        float boxMin = c - r, boxMax = c + r;
        if (boxMin > triangleMax || boxMax < triangleMin) return false;
        // Either push the box up the axis past the triangle's top, or down past its bottom.
        float up = triangleMax - boxMin, down = boxMax - triangleMin;
        float overlap = MathF.Min(up, down);
        if (overlap * bias < depth)
        {
            depth = overlap;
            normal = up <= down ? axis : -axis;
        }
        return true;
    }
}
