using System.Numerics;

namespace Platform.Physics;

/// <summary>A box in world space: a centre, three unit axes at right angles and half its size along each.</summary>
internal readonly struct Obb(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half) : IPointDistance
{
    public readonly Vector3 Center = center;
    public readonly Vector3 AxisX = axisX;
    public readonly Vector3 AxisY = axisY;
    public readonly Vector3 AxisZ = axisZ;
    public readonly Vector3 Half = half;

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public float HalfOn(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>A point in the box's own frame (coordinates along its axes, from its centre).</summary>
    public Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public Vector3 ClosestPoint(Vector3 point)
    {
        var l = ToLocal(point);
        return ToWorld(Vector3.Clamp(l, -Half, Half));
    }

    public float DistanceSquared(Vector3 point)
    {
        var l = Vector3.Abs(ToLocal(point)) - Half;
        return Vector3.Max(l, Vector3.Zero).LengthSquared();
    }

    /// <summary>Half the box's extent along a direction.</summary>
    public float Radius(Vector3 direction)
        => MathF.Abs(Vector3.Dot(AxisX, direction)) * Half.X
         + MathF.Abs(Vector3.Dot(AxisY, direction)) * Half.Y
         + MathF.Abs(Vector3.Dot(AxisZ, direction)) * Half.Z;

    public Aabb Bounds()
    {
        var extents = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        return Aabb.Around(Center, extents);
    }
}
