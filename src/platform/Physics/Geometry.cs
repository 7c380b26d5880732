using System.Numerics;

namespace Platform.Physics;

/// <summary>Closest points and ray tests of the primitive shapes, in world space.</summary>
internal static class Geometry
{
    const float Epsilon = 1e-9f;

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        t = lengthSquared < Epsilon ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The closest points of two segments (after Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestPointsOfSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                s = denominator > Epsilon ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle abc nearest to p (Ericson 5.1.5).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;

        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;

        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));

        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;

        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));

        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        float sum = va + vb + vc;
        if (MathF.Abs(sum) < 1e-20f) return a;
        float denominator = 1f / sum;
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }

    /// <summary>
    /// The point of segment ab nearest to a convex set. The distance from a point moving along a line
    /// to a convex set is a convex function, so a golden-section search finds its minimum.
    /// </summary>
    public static Vector3 ClosestPointOnSegmentTo<TShape>(Vector3 a, Vector3 b, in TShape shape) where TShape : struct, IPointDistance
    {
        if (a == b) return a;
        const float ratio = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - ratio * (hi - lo), x2 = lo + ratio * (hi - lo);
        float f1 = shape.DistanceSquared(Vector3.Lerp(a, b, x1)), f2 = shape.DistanceSquared(Vector3.Lerp(a, b, x2));
        for (int i = 0; i < 28; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - ratio * (hi - lo);
                f1 = shape.DistanceSquared(Vector3.Lerp(a, b, x1));
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + ratio * (hi - lo);
                f2 = shape.DistanceSquared(Vector3.Lerp(a, b, x2));
            }
        }
        float best = (lo + hi) * 0.5f;
        // The ends are where the minimum lies most often (a capsule standing on a floor).
        float fBest = shape.DistanceSquared(Vector3.Lerp(a, b, best));
        if (shape.DistanceSquared(a) <= fBest) return a;
        if (shape.DistanceSquared(b) <= fBest) return b;
        return Vector3.Lerp(a, b, best);
    }

    /// <summary>Ray from outside into a sphere; a ray that starts inside does not hit it.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = origin - center;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f) return false;
        float b = Vector3.Dot(m, direction);
        if (b > 0f) return false;
        float discriminant = b * b - c;
        if (discriminant < 0f) return false;
        t = -b - MathF.Sqrt(discriminant);
        return true;
    }

    /// <summary>Ray from outside into a capsule (the union of a cylinder and two end spheres); false when it starts inside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, in Capsule capsule, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float r = capsule.Radius;
        if (Vector3.DistanceSquared(origin, ClosestPointOnSegment(origin, capsule.A, capsule.B, out _)) <= r * r) return false;

        float best = float.PositiveInfinity;
        var axis = capsule.B - capsule.A;
        float axisLengthSquared = axis.LengthSquared();
        if (axisLengthSquared > Epsilon)
        {
            // Cylinder side: |(o + t d - a) x axis|^2 = r^2 |axis|^2, with the foot of the hit inside the segment.
            var oa = origin - capsule.A;
            float axisDotDir = Vector3.Dot(axis, direction);
            float axisDotOa = Vector3.Dot(axis, oa);
            float qa = axisLengthSquared - axisDotDir * axisDotDir;
            if (qa > Epsilon)
            {
                float qb = axisLengthSquared * Vector3.Dot(oa, direction) - axisDotOa * axisDotDir;
                float qc = axisLengthSquared * oa.LengthSquared() - axisDotOa * axisDotOa - r * r * axisLengthSquared;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    float y = axisDotOa + tc * axisDotDir;
                    if (tc >= 0f && y > 0f && y < axisLengthSquared)
                    {
                        best = tc;
                        var foot = capsule.A + axis * (y / axisLengthSquared);
                        normal = Vector3.Normalize(origin + direction * tc - foot);
                    }
                }
            }
        }
        if (RaySphere(origin, direction, capsule.A, r, out float ta) && ta < best)
        {
            best = ta;
            normal = Vector3.Normalize(origin + direction * ta - capsule.A);
        }
        if (!capsule.IsSphere && RaySphere(origin, direction, capsule.B, r, out float tb) && tb < best)
        {
            best = tb;
            normal = Vector3.Normalize(origin + direction * tb - capsule.B);
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    /// <summary>Ray from outside into a box; false when it starts inside. The normal is that of the face entered.</summary>
    public static bool RayObb(Vector3 origin, Vector3 direction, in Obb box, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var o = box.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i), di = Component(d, i), hi = box.HalfOn(i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) { near = t1; axis = i; }
            if (t2 < far) far = t2;
            if (near > far) return false;
        }
        // Starting inside (or a box with no extent along the ray) is no hit.
        if (axis < 0 || near < 0f || far < 0f) return false;
        t = near;
        normal = box.Axis(axis) * (Component(d, axis) > 0f ? -1f : 1f);
        return true;
    }

    /// <summary>Ray against a triangle from either side (Moller-Trumbore); t is along the ray as given.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float determinant = Vector3.Dot(e1, p);
        if (MathF.Abs(determinant) < 1e-14f) return false;
        float inverse = 1f / determinant;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inverse;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inverse;
        return t >= 0f;
    }

    public static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// The unit axes of a matrix's rotation and its scale along them (rows of the row-vector matrix),
    /// made square to each other: a skew from a rotated child of an unevenly scaled parent is dropped.
    /// </summary>
    public static void Frame(in Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 scale)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(rx.Length(), ry.Length(), rz.Length());
        x = scale.X > 1e-12f ? rx / scale.X : Vector3.UnitX;
        var yy = scale.Y > 1e-12f ? ry / scale.Y : Vector3.UnitY;
        yy -= x * Vector3.Dot(yy, x);
        y = yy.LengthSquared() > 1e-12f ? Vector3.Normalize(yy) : AnyPerpendicular(x);
        z = Vector3.Cross(x, y);
    }

    public static Vector3 AnyPerpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }
}
