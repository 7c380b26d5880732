using System.Numerics;

namespace Platform.Physics;

/// <summary>A ball around <see cref="center"/> (in the object's space). Its radius grows with the largest of the object's scales.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;
    internal Capsule shape;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; ShapeChanged(); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = MathF.Max(0f, value); ShapeChanged(); }
    }

    internal override void Refresh(in Matrix4x4 localToWorld)
    {
        Geometry.Frame(localToWorld, out _, out _, out _, out var scale);
        var c = Vector3.Transform(centerValue, localToWorld);
        shape = new Capsule(c, c, radiusValue * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        worldBox = shape.Bounds();
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => RoundShape.Raycast(shape, origin, direction, maxDistance, out distance, out normal);

    internal override Vector3 ClosestPointShape(Vector3 point) => RoundShape.ClosestPoint(shape, point);
    internal override bool Overlaps(in Capsule capsule) => ShapePairs.Overlaps(shape, capsule);
    internal override bool Overlaps(in Obb box) => ShapePairs.Overlaps(shape, box);
    internal override bool Overlaps(Collider other) => other.Overlaps(shape);
    internal override bool Contact(in Capsule body, Vector3 velocity, out Vector3 normal, out float depth) => ShapePairs.Contact(body, shape, out normal, out depth);
    internal override bool Contact(in Obb body, Vector3 velocity, out Vector3 normal, out float depth) => RoundShape.ContactOfBox(shape, body, out normal, out depth);
    internal override bool ContactAgainst(Collider other, Vector3 velocity, out Vector3 normal, out float depth) => other.Contact(shape, velocity, out normal, out depth);
    internal override float Thickness => shape.Radius;
}
