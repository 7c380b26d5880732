using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// Detects the objects whose colliders a ray touches: from the object's position along its forward
/// direction, <see cref="length"/> long. Everything along the ray is detected up to the first collider
/// on one of the <see cref="obstructedByLayers"/> that is not itself detected (a wall); nothing
/// obstructs unless set. Each detection keeps where the ray met it (<see cref="GetRayHit"/>), and
/// the nearest detection is the one met first.
/// </summary>
public sealed class RaySensor : Sensor
{
    Dictionary<GameObject, RaycastHit> hits = new(TypicalDetections);
    List<RaycastHit> along = new(TypicalDetections);

    public float length { get; set; } = 1f;

    public LayerMask obstructedByLayers { get; set; } = LayerMask.Nothing;

    /// <summary>Whether the ray stopped at an obstruction at the last refresh.</summary>
    public bool isObstructed { get; private set; }

    /// <summary>Where the ray met the obstruction, when <see cref="isObstructed"/>.</summary>
    public RaycastHit obstructionRayHit { get; private set; }

    /// <summary>Where the ray met a detected object at the last refresh; an empty hit for others.</summary>
    public RaycastHit GetRayHit(GameObject go) => hits.TryGetValue(go, out var hit) && IsDetected(go) ? hit : default;

    public bool TryGetRayHit(GameObject go, out RaycastHit hit)
    {
        hit = GetRayHit(go);
        return hit.collider is not null;
    }

    internal override void Gather()
    {
        hits.Clear();
        isObstructed = false;
        obstructionRayHit = default;
        int mask = detectsOnLayers.value | obstructedByLayers.value;
        along.Clear();
        // Copied out: a filter may run queries of its own.
        along.AddRange(Queries.RaycastAll(transform.position, transform.forward, MathF.Max(0f, length), mask, detectsTriggers));
        foreach (var hit in along)
        {
            var collider = hit.collider!;
            if (Resolve(collider) is { } target)
            {
                if (Consider(target)) hits[target] = hit;
                continue;
            }
            if (obstructedByLayers.Contains(collider.gameObject.layer) && !IsOwn(collider.gameObject))
            {
                isObstructed = true;
                obstructionRayHit = hit;
                break;
            }
        }
    }

    internal override float DistanceTo(GameObject go) => hits.TryGetValue(go, out var hit) ? hit.distance : float.PositiveInfinity;

    protected internal override void OnEnable()
    {
        // A copied sensor starts with tables of its own.
        hits = new Dictionary<GameObject, RaycastHit>(TypicalDetections);
        along = new List<RaycastHit>(TypicalDetections);
        base.OnEnable();
    }
}
