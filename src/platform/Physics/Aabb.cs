using System.Numerics;

namespace Platform.Physics;

/// <summary>An axis-aligned box by its corners, the currency of the broad phase.</summary>
internal readonly struct Aabb(Vector3 min, Vector3 max)
{
    public readonly Vector3 Min = min;
    public readonly Vector3 Max = max;

    public Vector3 Center => (Min + Max) * 0.5f;

    public static Aabb Around(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>Half the surface area: the insertion cost of the tree.</summary>
    public float Perimeter
    {
        get
        {
            var d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    public bool Contains(in Aabb other)
        => Min.X <= other.Min.X && Min.Y <= other.Min.Y && Min.Z <= other.Min.Z
        && Max.X >= other.Max.X && Max.Y >= other.Max.Y && Max.Z >= other.Max.Z;

    public bool Overlaps(in Aabb other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X
        && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>
    /// Where a ray enters the box (0 when it starts inside), or +infinity when it misses it within
    /// <paramref name="maxT"/>. <paramref name="inverseDirection"/> is 1/direction per axis.
    /// </summary>
    public float RayEntry(Vector3 origin, Vector3 inverseDirection, float maxT)
    {
        float near = 0f, far = maxT;
        if (!Slab(origin.X, inverseDirection.X, Min.X, Max.X, ref near, ref far)) return float.PositiveInfinity;
        if (!Slab(origin.Y, inverseDirection.Y, Min.Y, Max.Y, ref near, ref far)) return float.PositiveInfinity;
        if (!Slab(origin.Z, inverseDirection.Z, Min.Z, Max.Z, ref near, ref far)) return float.PositiveInfinity;
        return near;
    }

    static bool Slab(float origin, float inverse, float min, float max, ref float near, ref float far)
    {
        if (float.IsInfinity(inverse))
            return origin >= min && origin <= max;
        float t1 = (min - origin) * inverse, t2 = (max - origin) * inverse;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > near) near = t1;
        if (t2 < far) far = t2;
        return near <= far;
    }

    /// <summary>The box around this box carried by a matrix (row-vector convention).</summary>
    public Aabb Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = (Max - Min) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return Around(c, ext);
    }
}
