using System.Numerics;

namespace Platform.Physics;

/// <summary>What sphere and capsule colliders share: both are a segment with a radius.</summary>
internal static class RoundShape
{
    public static bool Raycast(in Capsule shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (shape.IsSphere)
        {
            if (!Geometry.RaySphere(origin, direction, shape.A, shape.Radius, out distance) || distance > maxDistance) return false;
            normal = shape.Radius > 0f ? Vector3.Normalize(origin + direction * distance - shape.A) : -direction;
            return true;
        }
        return Geometry.RayCapsule(origin, direction, shape, out distance, out normal) && distance <= maxDistance;
    }

    public static Vector3 ClosestPoint(in Capsule shape, Vector3 point)
    {
        var onLine = Geometry.ClosestPointOnSegment(point, shape.A, shape.B, out _);
        var offset = point - onLine;
        float distance = offset.Length();
        return distance <= shape.Radius ? point : onLine + offset * (shape.Radius / distance);
    }

    /// <summary>A moving box against a still capsule: the capsule's push out of the box, turned round.</summary>
    public static bool ContactOfBox(in Capsule shape, in Obb box, out Vector3 normal, out float depth)
    {
        if (!ShapePairs.Contact(shape, box, out normal, out depth)) return false;
        normal = -normal;
        return true;
    }
}
