using System.Numerics;

namespace Platform.Physics;

/// <summary>Three corners in world space.</summary>
internal readonly struct Triangle(Vector3 a, Vector3 b, Vector3 c) : IPointDistance
{
    public readonly Vector3 A = a;
    public readonly Vector3 B = b;
    public readonly Vector3 C = c;

    /// <summary>Unit normal by the winding (counter-clockwise seen from the front); zero for a degenerate triangle.</summary>
    public Vector3 Normal
    {
        get
        {
            var n = Vector3.Cross(B - A, C - A);
            float length = n.Length();
            return length > 1e-12f ? n / length : Vector3.Zero;
        }
    }

    public float DistanceSquared(Vector3 point) => Vector3.DistanceSquared(point, Geometry.ClosestPointOnTriangle(point, A, B, C));

    public Aabb Bounds() => new(Vector3.Min(A, Vector3.Min(B, C)), Vector3.Max(A, Vector3.Max(B, C)));
}
