/*
 * Checks what a ray reports against boxes, balls, capsules and meshes: the collider, distance,
 * point and normal. Most scenes are built with Shapes and shot along -Z from the origin, so the
 * expected distance is the collider's depth less its half size. Beyond the geometry, the tests fix
 * which colliders a query may see, by layer mask, trigger setting, enabled state and maximum
 * distance. Others change a scene after building it, by moving, re-layering, copying or destroying
 * objects, and expect the next query to follow.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Tests.Physics;

using Physics = Platform.Physics.Physics;

public class RaycastTests : EngineTest
{
    /// <summary>
    /// Bounds the vector comparisons; distances are compared by decimal places instead.
    /// </summary>
    const float Tolerance = 1e-3f;

    static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The off-centre rows follow from Pythagoras. A ray 0.6 above the centre of a ball of radius 1
    /// meets it sqrt(1 - 0.36) = 0.8 in front of the centre, so the distance is 10 - 0.8 and the
    /// normal (0, 0.6, 0.8). The capsule's cap centres are at height 1 and -1, so a ray at 1.6 is
    /// again 0.6 above one and gives the same figures.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Shots => new()
    {
        // shape, ray origin, direction, expected distance, expected normal
        { "box", new Vector3(0f, 0f, 10f), -Vector3.UnitZ, 9f, Vector3.UnitZ },
        { "box", new Vector3(10f, 0f, 0f), -Vector3.UnitX, 9f, Vector3.UnitX },
        { "box", new Vector3(0f, -10f, 0f), Vector3.UnitY, 9f, -Vector3.UnitY },
        { "box", new Vector3(0.9f, 10f, -0.9f), -Vector3.UnitY, 9f, Vector3.UnitY },
        { "sphere", new Vector3(0f, 0f, 10f), -Vector3.UnitZ, 9f, Vector3.UnitZ },
        { "sphere", new Vector3(0f, 0.6f, 10f), -Vector3.UnitZ, 10f - 0.8f, new Vector3(0f, 0.6f, 0.8f) },
        { "capsule", new Vector3(0f, 0.5f, 10f), -Vector3.UnitZ, 9f, Vector3.UnitZ },
        { "capsule", new Vector3(0f, 10f, 0f), -Vector3.UnitY, 10f - 2f, Vector3.UnitY },
        { "capsule", new Vector3(0f, -10f, 0f), Vector3.UnitY, 10f - 2f, -Vector3.UnitY },
        { "capsule", new Vector3(0f, 1.6f, 10f), -Vector3.UnitZ, 10f - 0.8f, new Vector3(0f, 0.6f, 0.8f) },
    };

    /// <summary>A box 2 wide, a ball of radius 1 and an upright capsule of radius 1 and height 4, each at the origin.</summary>
    static Collider Make(string shape) => shape switch
    {
        "box" => Shapes.Box(Vector3.Zero, new Vector3(2f)),
        "sphere" => Shapes.Sphere(Vector3.Zero, 1f),
        _ => Shapes.Capsule(Vector3.Zero, 1f, 4f),
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_ray_hits_each_shape_at_its_surface_with_the_surface_normal(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var collider = Make(shape);

        Assert.True(Physics.Raycast(origin, direction, out var hit));

        Assert.Same(collider, hit.collider);
        Assert.Same(collider.gameObject, hit.gameObject);
        Assert.Same(collider.transform, hit.transform);
        Assert.Equal(distance, hit.distance, 3);
        // The directions in the table have length 1, so distance times direction is the real
        // offset from the origin.
        Near(origin + direction * distance, hit.point);
        Near(normal, hit.normal);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_that_passes_beside_a_shape_misses_it(string shape)
    {
        Make(shape);
        // At x = 1.05 and y = 2.2 the ray clears every shape both sideways, where they reach 1,
        // and above, where the capsule reaches 2.
        Assert.False(Physics.Raycast(new Vector3(1.05f, 2.2f, 10f), -Vector3.UnitZ, out var hit));
        // A miss must leave an empty hit, so callers can test its collider for null.
        Assert.Null(hit.collider);
        Assert.Equal(Vector3.Zero, hit.point);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_that_starts_inside_a_shape_does_not_hit_it(string shape)
    {
        Make(shape);
        // The start lies inside all three shapes. The ray does cross the far surface on its way
        // out, but that exit doesn't count as a hit.
        Assert.False(Physics.Raycast(new Vector3(0f, 0.2f, 0.1f), -Vector3.UnitZ, out _));
    }

    [Fact]
    public void The_nearest_of_several_colliders_along_the_ray_is_reported()
    {
        // Created out of distance order, so the sorted result below can't come from the order of
        // creation.
        var far = Shapes.Box(new Vector3(0f, 0f, -20f), new Vector3(2f), name: "far");
        var near = Shapes.Sphere(new Vector3(0f, 0f, -5f), 0.5f, name: "near");
        var middle = Shapes.Capsule(new Vector3(0f, 0f, -10f), 0.5f, 2f, name: "middle");

        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);

        var all = Physics.RaycastAll(new Ray(Vector3.Zero, -Vector3.UnitZ));
        Assert.Equal(new Collider[] { near, middle, far }, all.Select(h => h.collider));
        // Depth less half size along the ray: 5 - 0.5, 10 - 0.5 and 20 - 1.
        Assert.Equal(new[] { 4.5f, 9.5f, 19f }, all.Select(h => MathF.Round(h.distance, 3)));
    }

    [Fact]
    public void The_guns_mask_passes_through_layers_2_9_and_14_and_stops_at_the_next_object()
    {
        // Four colliders stand in line, each on its own layer, so whichever one is hit shows
        // exactly which layers the mask let through.
        var ignored = Shapes.Box(new Vector3(0f, 0f, -2f), new Vector3(1f), layer: Physics.IgnoreRaycastLayer, name: "ignore raycast");
        var ownBody = Shapes.Capsule(new Vector3(0f, 0f, -4f), 0.4f, 1.8f, layer: 9, name: "own body");
        var layer14 = Shapes.Box(new Vector3(0f, 0f, -6f), new Vector3(1f), layer: 14, name: "layer 14");
        var zombie = Shapes.Capsule(new Vector3(0f, 0f, -8f), 0.4f, 1.8f, layer: 0, name: "zombie");
        int gunMask = LayerMask.Everything.Without(2, 9, 14);

        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var shot, float.PositiveInfinity, gunMask));
        Assert.Same(zombie, shot.collider);

        // The default mask leaves out layer 2 only; the display's mask leaves out 2 and 9.
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var plain));
        Assert.Same(ownBody, plain.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var view, float.PositiveInfinity, LayerMask.Everything.Without(2, 9)));
        Assert.Same(layer14, view.collider);

        // Layer 2 is hit only when the mask asks for it.
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var everything, float.PositiveInfinity, LayerMask.Everything));
        Assert.Same(ignored, everything.collider);
    }

    [Fact]
    public void Rays_follow_layer_changes_at_once()
    {
        var target = Shapes.Box(new Vector3(0f, 0f, -3f), new Vector3(1f));
        int gunMask = LayerMask.Everything.Without(2, 9, 14);
        // The hit under the old layer comes first, so the miss below can only come from the layer
        // change.
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, float.PositiveInfinity, gunMask));

        target.gameObject.layer = 9;

        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, float.PositiveInfinity, gunMask));
    }

    /// <summary>
    /// The box's front face is at z = 1, which is 9 from the start, so 9.001 and 8.999 fall either
    /// side of it. Zero and negative limits mean no hit, not an unlimited ray.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(9.001f, true)]
    [InlineData(8.999f, false)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Max_distance_bounds_the_ray(float maxDistance, bool hits)
    {
        Shapes.Box(Vector3.Zero, new Vector3(2f));
        Assert.Equal(hits, Physics.Raycast(new Vector3(0f, 0f, 10f), -Vector3.UnitZ, out _, maxDistance));
    }

    [Fact]
    public void An_unlimited_ray_reaches_far_colliders()
    {
        var far = Shapes.Box(new Vector3(0f, 0f, -5000f), new Vector3(2f));
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.collider);
        // One decimal place is enough here, as the test is about reach and not precision.
        Assert.Equal(4999f, hit.distance, 1);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit()
    {
        var front = Shapes.Box(new Vector3(0f, 0f, -2f), new Vector3(1f), name: "front");
        var middle = Shapes.Box(new Vector3(0f, 0f, -4f), new Vector3(1f), name: "middle");
        var back = Shapes.Box(new Vector3(0f, 0f, -6f), new Vector3(1f), name: "back");

        // Two separate ways to hide a collider: switching off the component, and deactivating the
        // object that holds it. The ray must pass both and reach the back box.
        front.enabled = false;
        middle.gameObject.SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Same(back, hit.collider);

        // Enabling the collider must bring it back for the very next query, with no frame stepped
        // in between.
        front.enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Same(front, hit.collider);
    }

    [Fact]
    public void Triggers_are_passed_through_unless_the_query_asks_for_them()
    {
        var trigger = Shapes.Sphere(new Vector3(0f, 0f, -3f), 1f, name: "trigger");
        // The trigger stands in front of the wall, so the collider that is hit tells whether
        // triggers counted.
        trigger.isTrigger = true;
        var wall = Shapes.Box(new Vector3(0f, 0f, -8f), new Vector3(4f, 4f, 1f), name: "wall");

        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);

        // The flag changes the answer for queries that don't say how to treat triggers. An
        // explicit argument wins over it in both directions: Collide worked above while it was not
        // set, and Ignore works below while it is.
        Physics.queriesHitTriggers = true;
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Same(trigger, hit.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.collider);
    }

    [Fact]
    public void A_collider_is_hit_where_its_object_is_now()
    {
        var box = Shapes.Box(new Vector3(0f, 0f, -5f), new Vector3(1f));
        // This query runs before the move, so a position remembered from it would show up as a
        // wrong answer below.
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));

        box.transform.position = new Vector3(5f, 0f, -5f);
        // The old place must be empty as well as the new one filled; checking just the new place
        // would miss a stale entry.
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(5f, 0f, 0f), -Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);
    }

    [Fact]
    public void A_child_collider_follows_its_parents_move_turn_and_scale()
    {
        var parent = new GameObject("parent");
        var child = Shapes.Box(Vector3.Zero, new Vector3(1f, 1f, 1f), name: "child");
        // Passing false keeps the child's local values as they are, so its world pose then comes
        // from the parent. The parent is changed afterwards, which means the collider must follow
        // changes it isn't told about directly.
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(2f, 0f, 0f);

        parent.transform.position = new Vector3(0f, 0f, -10f);
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        parent.transform.localScale = new Vector3(2f);

        // Local +X of the parent now points to world -Z; the child sits 4 units further along it, 2 wide.
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Same(child, hit.collider);
        // 10 to the parent, plus the child's offset of 2 doubled by the scale, less half of the
        // doubled width.
        Assert.Equal(10f + 4f - 1f, hit.distance, 3);
        Near(Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void A_turned_box_returns_the_normal_of_the_face_it_was_hit_on()
    {
        var box = Shapes.Box(Vector3.Zero, new Vector3(2f));
        // A turn of 45 degrees points a vertical edge at the ray, sqrt(2) from the centre instead
        // of 1.
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);

        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 10f), -Vector3.UnitZ, out var hit));
        Assert.Equal(10f - MathF.Sqrt(2f), hit.distance, 3);
        // The ray meets the edge between two faces; either face's normal is right.
        float s = MathF.Sqrt(0.5f);
        Assert.True(Vector3.Distance(hit.normal, new Vector3(s, 0f, s)) < Tolerance || Vector3.Distance(hit.normal, new Vector3(-s, 0f, s)) < Tolerance, $"normal {hit.normal}");

        // Moved 0.5 to the side, the ray lands well within one face, so there is just one right
        // normal.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0f, 10f), -Vector3.UnitZ, out hit));
        Near(new Vector3(s, 0f, s), hit.normal);
    }

    [Fact]
    public void A_ray_from_the_centre_of_a_cameras_view_hits_what_it_looks_at()
    {
        var cameraObject = new GameObject("camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new Vector3(0f, 1.6f, 0f);
        cameraObject.transform.LookAt(new Vector3(10f, 1.6f, 0f));
        // The camera's height of 1.6 is where the capsule's straight part ends and its cap begins.
        // The radius there is still the full 0.4, giving 10 - 0.4 = 9.6 and a level normal.
        var zombie = Shapes.Capsule(new Vector3(10f, 1f, 0f), 0.4f, 2f, name: "zombie");
        // A ray along world -Z from the camera would hit this box, so it catches a cast that
        // ignores the camera's turn.
        Shapes.Box(new Vector3(0f, 1.6f, -10f), new Vector3(1f), name: "behind the view");

        // Viewport coordinates are fractions of the view, so (0.5, 0.5) is its centre.
        Assert.True(Physics.ViewportRaycast(camera, new Vector2(0.5f, 0.5f), out var hit));
        Assert.Same(zombie, hit.collider);
        Assert.Equal(9.6f, hit.distance, 2);
        Near(-Vector3.UnitX, hit.normal);

        // The same through the camera's own ray; a point at the edge of the view misses the zombie.
        Assert.True(Physics.Raycast(camera.ViewportPointToRay(new Vector2(0.5f, 0.5f)), out var same));
        Assert.Same(zombie, same.collider);
        Assert.False(Physics.ViewportRaycast(camera, new Vector2(0.9f, 0.5f), out _));
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_triangles_from_either_side()
    {
        var go = new GameObject("ramp");
        go.transform.position = new Vector3(0f, 0f, -5f);
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        // Seen from +Z the triangles run counter-clockwise, so by their winding they face +Z.
        var quad = new Mesh("quad")
        {
            vertices = [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = quad;

        // The unscaled quad ends at x = 1, so a hit at 1.5 proves that the object's scale reaches
        // the triangles.
        Assert.True(Physics.Raycast(new Vector3(1.5f, 0.5f, 0f), -Vector3.UnitZ, out var front));
        Assert.Same(collider, front.collider);
        Assert.Equal(5f, front.distance, 3);
        Near(Vector3.UnitZ, front.normal);

        Assert.True(Physics.Raycast(new Vector3(1.5f, 0.5f, -10f), Vector3.UnitZ, out var back));
        Assert.Equal(5f, back.distance, 3);
        // The normal is turned to face the incoming ray, so from behind it is the opposite of the
        // one given by the winding.
        Near(-Vector3.UnitZ, back.normal);

        // Scaled twice along X, the quad reaches 2 but not 2.5.
        Assert.False(Physics.Raycast(new Vector3(2.5f, 0.5f, 0f), -Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_zero_direction_hits_nothing()
    {
        Shapes.Box(Vector3.Zero, new Vector3(2f));
        // A zero vector can't be normalized into a direction. The query must answer with a plain
        // miss, even with a box in the scene.
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, 5f), Vector3.Zero, out _));
        Assert.Empty(Physics.RaycastAll(new Vector3(0f, 0f, 5f), Vector3.Zero));
    }

    [Fact]
    public void A_removed_object_is_not_hit_after_its_frame()
    {
        var box = Shapes.Box(new Vector3(0f, 0f, -3f), new Vector3(1f));
        EngineObject.Destroy(box.gameObject);
        // The miss is expected once a frame has been stepped after Destroy; DestroyImmediate, used
        // in the next test, needs no step.
        Step();
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_copied_object_has_a_collider_of_its_own()
    {
        var original = Shapes.Box(new Vector3(0f, 0f, -3f), new Vector3(1f), name: "original");
        // The copy is placed 4 to the side. The boxes are 1 wide, so a ray aimed at one can't
        // touch the other.
        var copy = EngineObject.Instantiate(original.gameObject, new Vector3(4f, 0f, -3f), Quaternion.Identity);

        Assert.True(Physics.Raycast(new Vector3(4f, 0f, 0f), -Vector3.UnitZ, out var hit));
        Assert.Same(copy, hit.gameObject);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Same(original, hit.collider);

        // Removing the copy must take away its own collider and leave the original's in the scene.
        EngineObject.DestroyImmediate(copy);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Same(original, hit.collider);
    }
}
