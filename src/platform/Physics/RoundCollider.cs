using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// What spheres and capsules share: in world space both are a segment with a radius (a sphere's segment
/// has no length), so they answer every query the same way once <see cref="Collider.Refresh"/> has placed it.
/// </summary>
public abstract class RoundCollider : Collider
{
    internal Capsule shape;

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
