using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Overlaps(in Aabb other)
        => Vector128.LessThanOrEqualAll(Min.AsVector128(), other.Max.AsVector128())
        && Vector128.GreaterThanOrEqualAll(Max.AsVector128(), other.Min.AsVector128());

    /// <summary>
    /// Where a ray enters the box (0 when it starts inside), or +infinity when it misses it within
    /// <paramref name="maxT"/>. <paramref name="inverseDirection"/> comes from <see cref="InverseOf"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float RayEntry(Vector3 origin, Vector3 inverseDirection, float maxT)
    {
        // Branch-free slabs: the plain min and max instructions are enough, as no lane is ever NaN.
        var o = origin.AsVector128();
        var inverse = inverseDirection.AsVector128();
        var t1 = (Min.AsVector128() - o) * inverse;
        var t2 = (Max.AsVector128() - o) * inverse;
        var lo = Vector128.MinNative(t1, t2).WithElement(3, 0f);
        var hi = Vector128.MaxNative(t1, t2).WithElement(3, maxT);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        float near = lo.ToScalar();
        return near <= hi.ToScalar() ? near : float.PositiveInfinity;
    }

    /// <summary>
    /// 1/direction per axis, with a huge finite value for an axis the ray runs parallel to, so the slab
    /// test needs no special case and never meets 0 times infinity.
    /// </summary>
    public static Vector3 InverseOf(Vector3 direction) => new(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));

    static float Inverse(float d) => MathF.Abs(d) > 1e-20f ? 1f / d : d >= 0f ? 1e20f : -1e20f;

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
