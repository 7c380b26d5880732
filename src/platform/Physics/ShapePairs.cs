/*
 * Tests pairs of shapes by reducing a capsule to the point of its centre line closest to the other
 * shape, then comparing a distance with the radius. Overlaps gives only yes or no from squared
 * distances, while Contact adds a unit normal and a depth, mostly through SphereContact. They
 * differ at the limit: shapes that just touch overlap, but have no contact.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>Overlap and contact tests between capsules (spheres included), boxes and triangles.</summary>
internal static class ShapePairs
{
    const float Tiny = 1e-6f;

    public static bool Overlaps(in Capsule a, in Capsule b)
    {
        Geometry.ClosestPointsOfSegments(a.A, a.B, b.A, b.B, out var c1, out var c2);
        float r = a.Radius + b.Radius;
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    public static bool Overlaps(in Capsule capsule, in Obb box)
    {
        var q = Geometry.ClosestPointOnSegmentTo(capsule.A, capsule.B, box);
        return box.DistanceSquared(q) <= capsule.Radius * capsule.Radius;
    }

    public static bool Overlaps(in Capsule capsule, in Triangle triangle)
    {
        var q = Geometry.ClosestPointOnSegmentTo(capsule.A, capsule.B, triangle);
        return triangle.DistanceSquared(q) <= capsule.Radius * capsule.Radius;
    }

    /// <summary>Capsule <paramref name="body"/> against capsule <paramref name="other"/>; the normal pushes the body out.</summary>
    public static bool Contact(in Capsule body, in Capsule other, out Vector3 normal, out float depth)
    {
        Geometry.ClosestPointsOfSegments(body.A, body.B, other.A, other.B, out var c1, out var c2);
        return SphereContact(c1, c2, body.Radius + other.Radius, Vector3.UnitY, out normal, out depth);
    }

    /// <summary>Capsule <paramref name="body"/> against a box; a centre line inside the box leaves by the nearest face.</summary>
    public static bool Contact(in Capsule body, in Obb box, out Vector3 normal, out float depth)
    {
        var q = Geometry.ClosestPointOnSegmentTo(body.A, body.B, box);
        var local = box.ToLocal(q);
        // Signed distance past the face on each axis, negative inside. With Half (1, 2, 1) and
        // local (0.8, 0, 0) it is (-0.2, -2, -1), so the X face is nearest and a radius of 0.5
        // gives depth 0.5 + 0.2 = 0.7.
        var inside = Vector3.Abs(local) - box.Half;
        if (inside.X < 0f && inside.Y < 0f && inside.Z < 0f)
        {
            // The value closest to zero marks the nearest face; ties go to the later axis.
            int axis = inside.X > inside.Y ? (inside.X > inside.Z ? 0 : 2) : (inside.Y > inside.Z ? 1 : 2);
            float side = Geometry.Component(local, axis) < 0f ? -1f : 1f;
            normal = box.Axis(axis) * side;
            depth = body.Radius - Geometry.Component(inside, axis);
            return true;
        }
        return SphereContact(q, box.ClosestPoint(q), body.Radius, Vector3.UnitY, out normal, out depth);
    }

    /// <summary>Capsule <paramref name="body"/> against a triangle; a centre line on the triangle leaves against its motion.</summary>
    public static bool Contact(in Capsule body, in Triangle triangle, Vector3 velocity, out Vector3 normal, out float depth)
    {
        var q = Geometry.ClosestPointOnSegmentTo(body.A, body.B, triangle);
        var face = triangle.Normal;
        // The face normal matters only when the closest points coincide and their offset gives no
        // direction. With no velocity it keeps the side of the winding.
        if (Vector3.Dot(face, velocity) > 0f) face = -face;
        return SphereContact(q, Geometry.ClosestPointOnTriangle(q, triangle.A, triangle.B, triangle.C), body.Radius, face == Vector3.Zero ? Vector3.UnitY : face, out normal, out depth);
    }

    static bool SphereContact(Vector3 center, Vector3 surface, float radius, Vector3 fallback, out Vector3 normal, out float depth)
    {
        var offset = center - surface;
        float distanceSquared = offset.LengthSquared();
        // Compared squared, so a miss costs no square root. With radius 0 this holds even for
        // coincident points.
        if (distanceSquared >= radius * radius)
        {
            normal = default;
            depth = 0f;
            return false;
        }
        float distance = MathF.Sqrt(distanceSquared);
        // Dividing by a distance near zero would give noise or NaN, hence the fallback.
        normal = distance > Tiny ? offset / distance : fallback;
        depth = radius - distance;
        return true;
    }
}
