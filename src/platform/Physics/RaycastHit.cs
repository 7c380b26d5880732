using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// Where a ray met a collider: the collider and its object, the point, the surface normal there
/// (pointing back towards the ray) and the distance from the ray's origin. An empty hit (a ray that
/// hit nothing) has no collider and reads zero everywhere.
/// </summary>
public struct RaycastHit
{
    public Collider? collider { get; internal set; }
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }

    public readonly GameObject? gameObject => collider?.gameObject;
    public readonly Transform? transform => collider?.transform;

    /// <summary>The body the collider belongs to, if any.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    public override readonly string ToString()
        => collider is null ? "no hit" : $"{collider.name} at {point} (normal {normal}, distance {distance})";
}
