/*
 * Answers ray and overlap queries in two stages: the tree in PhysicsWorld offers colliders by
 * their boxes, then each collider's own shape test decides. PhysicsWorld.Sync runs before the tree
 * is read, so moved colliders are found where they are now. Rays send a visitor through the tree,
 * Nearest or Every, while both overlaps start from Candidates and remove what fails the exact
 * test. The result lists are static and reused, so queries must not run on several threads at
 * once.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>Ray casts and overlap queries over the broad phase, for <see cref="Physics"/> and the sensors.</summary>
internal static class Queries
{
    static readonly List<Collider> candidates = new(Physics.ScratchCapacity);
    static readonly List<RaycastHit> hits = new(Physics.ScratchCapacity);
    static readonly Comparison<Collider> byCreation = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);
    static readonly Comparison<RaycastHit> byDistance = (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>
    /// Passed by reference, so the best hit left in its fields can be read after the walk.
    /// </summary>
    struct Nearest : IRayVisitor
    {
        public Vector3 origin;
        public Vector3 direction;
        public int mask;
        public bool triggers;
        public Collider? collider;
        public float distance;
        public Vector3 normal;

        public float Visit(Collider c, float limit)
        {
            if (!Accepts(c, mask, triggers)) return limit;
            if (!c.RaycastShape(origin, direction, limit, out float t, out var n) || t > limit) return limit;
            // Equal distances go to the lower InstanceId, whatever order the tree visits in: of 4
            // and 7, both hit at 2.5, 4 wins either way.
            if (collider is not null && t == distance && c.InstanceId > collider.InstanceId) return limit;
            collider = c;
            distance = t;
            normal = n;
            return t;
        }
    }

    struct Every : IRayVisitor
    {
        public Vector3 origin;
        public Vector3 direction;
        public int mask;
        public bool triggers;
        public List<RaycastHit> into;

        /// <summary>
        /// Returns the limit unchanged, because a hit must not hide the colliders behind it.
        /// </summary>
        public readonly float Visit(Collider c, float limit)
        {
            if (Accepts(c, mask, triggers) && c.RaycastShape(origin, direction, limit, out float t, out var n))
                into.Add(Collider.Hit(c, origin, direction, t, n));
            return limit;
        }
    }

    /// <summary>
    /// Layer n is seen when bit n of the mask is set, so DefaultRaycastLayers, which lacks bit 2,
    /// rejects layer 2.
    /// </summary>
    static bool Accepts(Collider c, int mask, bool triggers)
        => (mask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    public static bool HitsTriggers(QueryTriggerInteraction interaction) => interaction switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => Physics.queriesHitTriggers,
    };

    /// <summary>
    /// A NaN distance or direction fails its comparison and is rejected, while an infinite
    /// maxDistance passes.
    /// </summary>
    static bool Usable(Vector3 origin, Vector3 direction, float maxDistance)
        => maxDistance >= 0f && direction.LengthSquared() > 0f && float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Usable(origin, direction, maxDistance)) return false;
        // With unit length, distances along the ray are world units: direction (0, 0, 4) with
        // maxDistance 10 reaches 10 units, not 40.
        direction = Vector3.Normalize(direction);
        PhysicsWorld.Sync();
        var visitor = new Nearest { origin = origin, direction = direction, mask = mask, triggers = triggers, distance = float.PositiveInfinity };
        PhysicsWorld.tree.Raycast(origin, direction, maxDistance, ref visitor);
        if (visitor.collider is null) return false;
        hit = Collider.Hit(visitor.collider, origin, direction, visitor.distance, visitor.normal);
        return true;
    }

    /// <summary>Every collider the ray enters, one hit each, nearest first, into a list the caller must copy out before the next query.</summary>
    public static List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers)
    {
        // Cleared before the check, so a rejected ray gives an empty list and not the last query's
        // hits.
        hits.Clear();
        if (!Usable(origin, direction, maxDistance)) return hits;
        direction = Vector3.Normalize(direction);
        PhysicsWorld.Sync();
        var visitor = new Every { origin = origin, direction = direction, mask = mask, triggers = triggers, into = hits };
        PhysicsWorld.tree.Raycast(origin, direction, maxDistance, ref visitor);
        // List.Sort is not stable, so hits at equal distance come in no fixed order.
        hits.Sort(byDistance);
        return hits;
    }

    /// <summary>Colliders overlapping a ball or capsule, into a list the caller must copy out before the next query.</summary>
    public static List<Collider> Overlap(in Capsule shape, int mask, bool triggers)
    {
        var results = Candidates(shape.Bounds(), mask, triggers);
        // Going backwards, RemoveAt shifts only entries already tested, and the creation order
        // from Candidates survives.
        for (int i = results.Count - 1; i >= 0; i--)
            if (!results[i].Overlaps(shape)) results.RemoveAt(i);
        return results;
    }

    /// <summary>Colliders overlapping a box, into a list the caller must copy out before the next query.</summary>
    public static List<Collider> Overlap(in Obb shape, int mask, bool triggers)
    {
        // A turned box has bounds larger than itself: a unit cube at 45 degrees about Y reaches
        // about 0.71 along X instead of 0.5. The exact test below removes colliders that touch
        // only the corners of those bounds.
        var results = Candidates(shape.Bounds(), mask, triggers);
        for (int i = results.Count - 1; i >= 0; i--)
            if (!results[i].Overlaps(shape)) results.RemoveAt(i);
        return results;
    }

    static List<Collider> Candidates(in Aabb area, int mask, bool triggers)
    {
        candidates.Clear();
        PhysicsWorld.Sync();
        PhysicsWorld.tree.Query(area, candidates);
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var c = candidates[i];
            // The tree works with fattened boxes, so the collider's exact worldBox is compared
            // again here.
            if (!Accepts(c, mask, triggers) || !c.worldBox.Overlaps(area)) candidates.RemoveAt(i);
        }
        // The tree's order depends on its history; callers get colliders in the order they were made.
        if (candidates.Count > 1) candidates.Sort(byCreation);
        return candidates;
    }

    public static Obb Box(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        // A quaternion of almost no length, such as default, cannot be normalized and counts as no
        // rotation.
        var q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        // Half sizes are made positive because Obb clamps between -Half and Half; (-1, 2, 3) acts
        // as (1, 2, 3).
        return new Obb(center, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), Vector3.Abs(halfExtents));
    }

}
