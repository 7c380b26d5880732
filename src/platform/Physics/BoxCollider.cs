/*
 * Holds a box's local centre and size and derives from them the world-space box that the ray,
 * overlap and contact tests read. Setters only queue the collider, so shape and worldBox stay
 * stale until Refresh rebuilds both.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// A box of <see cref="size"/> around <see cref="center"/>, both in the object's space, turned and
/// scaled with the object: the usual collider of walls, floors and furniture.
/// </summary>
public sealed class BoxCollider : Collider
{
    Vector3 centerValue;
    Vector3 sizeValue = Vector3.One;
    internal Obb shape;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; ShapeChanged(); }
    }

    public Vector3 size
    {
        get => sizeValue;
        // Keeps half extents non-negative, as RayObb's slab test and Thickness need: -2 is stored
        // as 2.
        set { sizeValue = Vector3.Abs(value); ShapeChanged(); }
    }

    internal override void Refresh(in Matrix4x4 localToWorld)
    {
        Geometry.Frame(localToWorld, out var x, out var y, out var z, out var scale);
        // Frame returns unit axes, so scale must go into the half extents: size 2 at scale 3 gives
        // 3.
        shape = new Obb(Vector3.Transform(centerValue, localToWorld), x, y, z, sizeValue * scale * 0.5f);
        worldBox = shape.Bounds();
    }

    /// <summary>
    /// RayObb takes no range, so a hit too far away returns false with distance already filled.
    /// </summary>
    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => Geometry.RayObb(origin, direction, shape, out distance, out normal) && distance <= maxDistance;

    internal override Vector3 ClosestPointShape(Vector3 point) => shape.ClosestPoint(point);
    internal override bool Overlaps(in Capsule capsule) => ShapePairs.Overlaps(capsule, shape);
    internal override bool Overlaps(in Obb box) => Separation.BoxBox(shape, box, out _, out _);
    internal override bool Overlaps(Collider other) => other.Overlaps(shape);
    internal override bool Contact(in Capsule body, Vector3 velocity, out Vector3 normal, out float depth) => ShapePairs.Contact(body, shape, out normal, out depth);
    /// <summary>
    /// The moving body goes first, since the normal must push it out of this box.
    /// </summary>
    internal override bool Contact(in Obb body, Vector3 velocity, out Vector3 normal, out float depth) => Separation.BoxBox(body, shape, out normal, out depth);
    internal override bool ContactAgainst(Collider other, Vector3 velocity, out Vector3 normal, out float depth) => other.Contact(shape, velocity, out normal, out depth);
    /// <summary>
    /// Half the thinnest side: 0.2 gives 0.1, so BodySolver aims for sub-steps of at most 0.05.
    /// </summary>
    internal override float Thickness => MathF.Min(shape.Half.X, MathF.Min(shape.Half.Y, shape.Half.Z));
}
