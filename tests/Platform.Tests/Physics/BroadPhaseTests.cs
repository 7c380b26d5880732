/*
 * Compares the physics queries with a brute-force check of the same colliders while the set keeps
 * changing. A helper fills the scene with random boxes, balls and capsules; then every round
 * moves, toggles, removes and replaces some of them before casting rays and overlapping balls. The
 * expected answers come from calling the colliders directly, so a difference points to the tree
 * that narrows the search. Each round ends by checking the tree's own structure, its leaf count
 * and its height.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

using Physics = Platform.Physics.Physics;

/// <summary>The tree must give exactly what testing every collider would, however colliders come, move and go.</summary>
public class BroadPhaseTests : EngineTest
{
    [Fact]
    public void Ray_casts_and_overlaps_match_a_test_of_every_collider_while_colliders_move_and_go()
    {
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        // Adding or reordering a draw changes everything after it.
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 300; i++) colliders.Add(RandomCollider(random, i));

        for (int round = 0; round < 6; round++)
        {
            // Some move a little (staying in their leaves), some far, some are switched off or removed.
            foreach (var c in colliders.Where(_ => random.NextDouble() < 0.3))
                c.transform.position += RandomVector(random, round % 2 == 0 ? 0.05f : 8f);
            foreach (var c in colliders.Where(_ => random.NextDouble() < 0.05)) c.enabled = !c.enabled;
            // The list is taken first because the next loop removes from colliders, which a lazy
            // query would still be enumerating.
            var removed = colliders.Where(_ => random.NextDouble() < 0.03).ToList();
            foreach (var c in removed) { EngineObject.DestroyImmediate(c.gameObject); colliders.Remove(c); }
            // Replacing what was removed keeps the total at 300. The number passed only picks the
            // shape and a capsule's direction.
            for (int i = 0; i < removed.Count; i++) colliders.Add(RandomCollider(random, 1000 + round * 100 + i));

            var live = colliders.Where(c => c.enabled).ToList();
            for (int r = 0; r < 200; r++)
            {
                var origin = RandomVector(random, 30f);
                var direction = Vector3.Normalize(RandomVector(random, 1f) + new Vector3(0f, 0f, 1e-3f));
                var ray = new Ray(origin, direction);
                float best = float.PositiveInfinity;
                Collider? expected = null;
                // Brute-force nearest hit: the strict comparison keeps the first collider on a
                // tie, while the tree may return another, which the check below allows.
                foreach (var c in live)
                    if (c.Raycast(ray, out var h, float.PositiveInfinity) && h.distance < best) { best = h.distance; expected = c; }

                bool hit = Physics.Raycast(ray, out var actual, float.PositiveInfinity, Physics.AllLayers);
                Assert.Equal(expected is not null, hit);
                if (hit)
                {
                    // A different collider only at the same distance (a tie); grazing hits differ in the last digits.
                    if (actual.collider != expected) Assert.Equal(best, actual.distance, 4);
                    else Assert.Equal(best, actual.distance, 2);
                }

                var all = Physics.RaycastAll(ray, 40f, Physics.AllLayers);
                // Counts with the same 40 limit as the query, so a collider beyond it must be
                // missing from both.
                int count = live.Count(c => c.Raycast(ray, out _, 40f));
                Assert.Equal(count, all.Length);
            }
            for (int q = 0; q < 50; q++)
            {
                var center = RandomVector(random, 30f);
                var overlapped = Physics.OverlapSphere(center, 3f).ToHashSet();
                foreach (var c in live)
                {
                    float gap = Vector3.Distance(c.ClosestPoint(center), center);
                    // Away from the boundary the answer must agree with the closest point.
                    if (gap < 2.99f) Assert.Contains(c, overlapped);
                    else if (gap > 3.01f) Assert.DoesNotContain(c, overlapped);
                }
            }
            PhysicsWorld.tree.Validate();
            // Disabled colliders must have left the tree, so its count follows the enabled ones
            // and not the whole list.
            Assert.Equal(colliders.Count(c => c.enabled), PhysicsWorld.tree.Count);
            // Balanced: a few hundred leaves stay within a small depth.
            Assert.InRange(PhysicsWorld.tree.Height, 8, 20);
        }
    }

    static Collider RandomCollider(Random random, int i)
    {
        var position = RandomVector(random, 30f);
        Collider c = (i % 3) switch
        {
            0 => Shapes.Box(position, new Vector3(0.2f) + Vector3.Abs(RandomVector(random, 3f))),
            1 => Shapes.Sphere(position, 0.2f + (float)random.NextDouble() * 1.5f),
            _ => Shapes.Capsule(position, 0.2f + (float)random.NextDouble(), 1f + (float)random.NextDouble() * 3f, i % 2),
        };
        // With W fixed at 1 the quaternion can't have zero length, so normalizing is well defined.
        c.transform.rotation = Quaternion.Normalize(new Quaternion(RandomVector(random, 1f), 1f));
        return c;
    }

    static Vector3 RandomVector(Random random, float scale)
        => new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f) * scale;
}
