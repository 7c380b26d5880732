using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Physics;

/// <summary>
/// A shape that rays, overlap queries, sensors and bodies can touch. It follows its object's world
/// position, rotation and scale, belongs to its object's layer, and takes part only while it is enabled
/// and its object active. A trigger is passed through by bodies and, unless a query asks for them, by
/// rays and overlap queries; it reports what comes in and goes out (<see cref="ITriggerHandler"/>).
/// A collider on an object with a <see cref="Rigidbody"/> (or below one) moves with that body.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int proxy = -1;
    internal int index = -1;
    internal bool queued;
    internal Aabb worldBox;
    Transform? listening;
    Action? onMoved;

    /// <summary>Passed through by bodies; reports what touches it. Rays and overlaps see it only when asked.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The body this collider moves with: the nearest enabled <see cref="Rigidbody"/> on its object or above it.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            PhysicsWorld.Sync();
            return body;
        }
    }

    internal Rigidbody? body;

    /// <summary>The axis-aligned box around the collider in world space (empty at the object's position while it is off).</summary>
    public Bounds bounds
    {
        get
        {
            if (proxy < 0) return new Bounds(transform.position, Vector3.Zero);
            PhysicsWorld.Sync();
            return Bounds.FromMinMax(worldBox.Min, worldBox.Max);
        }
    }

    /// <summary>Casts a ray against this collider alone (ignoring its layer and whether it is a trigger).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (proxy < 0 || !(maxDistance >= 0f)) return false;
        PhysicsWorld.Sync();
        if (!RaycastShape(ray.origin, ray.direction, maxDistance, out float distance, out var normal)) return false;
        hitInfo = Hit(this, ray.origin, ray.direction, distance, normal);
        return true;
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when it is inside (on the surface for meshes).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (proxy < 0) return position;
        PhysicsWorld.Sync();
        return ClosestPointShape(position);
    }

    protected internal override void OnEnable()
    {
        onMoved = Moved;
        listening = transform;
        listening.WorldChanged += onMoved;
        PhysicsWorld.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (listening is not null && onMoved is not null) listening.WorldChanged -= onMoved;
        listening = null;
        PhysicsWorld.Unregister(this);
    }

    /// <summary>Stops following the transform without going through the world; used when the engine is reset.</summary>
    internal void Forget()
    {
        if (listening is not null && onMoved is not null) listening.WorldChanged -= onMoved;
        listening = null;
        proxy = -1;
        index = -1;
        queued = false;
        body = null;
    }

    void Moved() => PhysicsWorld.Queue(this);

    /// <summary>Subclasses call this when a shape setting changes.</summary>
    internal void ShapeChanged() => PhysicsWorld.Queue(this);

    internal static RaycastHit Hit(Collider collider, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
        => new() { collider = collider, distance = distance, point = origin + direction * distance, normal = normal };

    /// <summary>Brings the world shape up to date with the transform and sets <see cref="worldBox"/>.</summary>
    internal abstract void Refresh(in Matrix4x4 localToWorld);

    /// <summary>Nearest entry of a ray (unit direction) within <paramref name="maxDistance"/>; false when it starts inside.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    internal abstract Vector3 ClosestPointShape(Vector3 point);

    internal abstract bool Overlaps(in Capsule capsule);

    internal abstract bool Overlaps(in Obb box);

    /// <summary>Whether two colliders touch (two mesh colliders never do).</summary>
    internal abstract bool Overlaps(Collider other);

    /// <summary>How a body's capsule or sphere sinks into this collider: the normal pushes it out by the depth.</summary>
    internal abstract bool Contact(in Capsule body, Vector3 velocity, out Vector3 normal, out float depth);

    /// <summary>How a body's box sinks into this collider: the normal pushes it out by the depth.</summary>
    internal abstract bool Contact(in Obb body, Vector3 velocity, out Vector3 normal, out float depth);

    /// <summary>This collider, belonging to a moving body, against a still one: the push that gets this one out.</summary>
    internal abstract bool ContactAgainst(Collider other, Vector3 velocity, out Vector3 normal, out float depth);

    /// <summary>The smallest thickness of the shape, which bounds how far a body may move in one sub-step.</summary>
    internal abstract float Thickness { get; }
}
