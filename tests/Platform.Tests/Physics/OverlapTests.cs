/*
 * Checks which colliders a ball or box query reports, using small scenes whose answers can be
 * worked out by hand. The theories place one shape at the origin and a query volume just inside or
 * just outside touching range, then require the overlap list and the yes-or-no check to agree. The
 * remaining tests cover filtering by layer, trigger and enabled state, the caller-supplied buffer,
 * and a flat mesh that counts as a surface.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Tests.Physics;

using Physics = Platform.Physics.Physics;

public class OverlapTests : EngineTest
{
    /// <summary>A box 2 wide, a ball of radius 1, an upright capsule of radius 0.5 and height 3, and a lying one along X; all at the origin.</summary>
    static Collider Make(string shape) => shape switch
    {
        "box" => Shapes.Box(Vector3.Zero, new Vector3(2f)),
        "sphere" => Shapes.Sphere(Vector3.Zero, 1f),
        "capsule" => Shapes.Capsule(Vector3.Zero, 0.5f, 3f),
        _ => Shapes.Capsule(Vector3.Zero, 0.5f, 3f, direction: 0),
    };

    /// <summary>
    /// The paired rows sit 0.05 either side of contact. For the upright capsule, 1.95 is 0.45 above
    /// the top at 1.5, within the ball's 0.5, while 2.05 is 0.55 above it. At height 0.8 the ball
    /// is beside the straight part, which ends at 1, so 0.95 leaves a gap of 0.45.
    /// </summary>
    [Theory]
    // shape, ball centre, radius, touches
    [InlineData("box", 1.45f, 0f, 0f, 0.5f, true)]
    [InlineData("box", 1.55f, 0f, 0f, 0.5f, false)]
    [InlineData("box", 1.3f, 1.3f, 0f, 0.5f, true)]      // near the edge: 0.42 from it
    [InlineData("box", 1.4f, 1.4f, 0f, 0.5f, false)]     // beyond the edge: 0.57 from it
    [InlineData("box", 0f, 0f, 0f, 0.1f, true)]          // inside
    [InlineData("sphere", 1.45f, 0f, 0f, 0.5f, true)]
    [InlineData("sphere", 1.55f, 0f, 0f, 0.5f, false)]
    [InlineData("capsule", 0f, 1.95f, 0f, 0.5f, true)]   // above the top cap (top at 1.5)
    [InlineData("capsule", 0f, 2.05f, 0f, 0.5f, false)]
    [InlineData("capsule", 0.95f, 0.8f, 0f, 0.5f, true)] // beside the cylinder
    [InlineData("capsule", 1.05f, 0.8f, 0f, 0.5f, false)]
    [InlineData("lying capsule", 1.95f, 0f, 0f, 0.5f, true)]
    [InlineData("lying capsule", 0f, 1.05f, 0f, 0.5f, false)]
    public void A_ball_overlaps_a_collider_when_it_touches_it(string shape, float x, float y, float z, float radius, bool touches)
    {
        var collider = Make(shape);
        var found = Physics.OverlapSphere(new Vector3(x, y, z), radius);
        Assert.Equal(touches, found.Contains(collider));
        Assert.Equal(touches, Physics.CheckSphere(new Vector3(x, y, z), radius));
    }

    [Theory]
    // shape, box centre, half size, turn about Y in degrees, touches
    [InlineData("box", 1.45f, 0f, 0.5f, 0f, true)]
    [InlineData("box", 1.55f, 0f, 0.5f, 0f, false)]
    [InlineData("box", 1.6f, 0f, 0.5f, 45f, true)]       // turned, its corner reaches 1.6 - 0.71
    [InlineData("sphere", 1.45f, 0f, 0.5f, 0f, true)]
    [InlineData("sphere", 1.6f, 1.6f, 0.5f, 0f, false)]  // the box's corner stays 1.56 from the centre
    [InlineData("capsule", 0f, 1.95f, 0.5f, 0f, true)]
    [InlineData("capsule", 0f, 2.05f, 0.5f, 0f, false)]
    [InlineData("capsule", 1.1f, 0f, 0.5f, 30f, true)]   // turned, it reaches 1.1 - 0.68
    [InlineData("capsule", 1.1f, 0f, 0.5f, 0f, false)]
    public void A_box_overlaps_a_collider_when_it_touches_it(string shape, float x, float y, float half, float turn, bool touches)
    {
        var collider = Make(shape);
        // The rows give degrees and the quaternion needs radians. Turned by 30 degrees, a half
        // size of 0.5 reaches 0.5 * (cos 30 + sin 30) = 0.68 along X, so from 1.1 its corner comes
        // to 0.42, inside the capsule's radius of 0.5; unturned it stops at 0.6.
        var orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        var found = Physics.OverlapBox(new Vector3(x, y, 0f), new Vector3(half), orientation);
        Assert.Equal(touches, found.Contains(collider));
        Assert.Equal(touches, Physics.CheckBox(new Vector3(x, y, 0f), new Vector3(half), orientation));
    }

    [Fact]
    public void Overlaps_honour_layers_triggers_and_disabled_colliders()
    {
        // All four colliders lie within 2 of the origin, so the filters alone decide which are
        // reported.
        var solid = Shapes.Sphere(new Vector3(1f, 0f, 0f), 0.5f, name: "solid");
        var marker = Shapes.Sphere(new Vector3(-1f, 0f, 0f), 0.5f, layer: 15, name: "marker");
        var trigger = Shapes.Box(new Vector3(0f, 1f, 0f), new Vector3(1f), name: "trigger");
        trigger.isTrigger = true;
        var off = Shapes.Box(new Vector3(0f, -1f, 0f), new Vector3(1f), name: "off");
        off.enabled = false;

        // The arrays are compared in order, so these checks also fix the sequence of the results,
        // here the order of creation.
        Assert.Equal(new Collider[] { solid, marker }, Physics.OverlapSphere(Vector3.Zero, 2f));
        Assert.Equal(new Collider[] { marker }, Physics.OverlapSphere(Vector3.Zero, 2f, LayerMask.Of(15)));
        // Asking for triggers adds the trigger box but still not the disabled one.
        Assert.Equal(new Collider[] { solid, marker, trigger }, Physics.OverlapSphere(Vector3.Zero, 2f, Physics.AllLayers, QueryTriggerInteraction.Collide));

        // Two colliders match but there is room for one: the result is the number written, not the
        // number found.
        var buffer = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer));
        Assert.Same(solid, buffer[0]);
    }

    [Fact]
    public void A_ball_touches_the_triangles_of_a_mesh_collider_not_its_empty_middle()
    {
        var go = new GameObject("floor mesh");
        // A flat 10 by 10 square at height 0, made of two triangles that share the diagonal
        // through (2, 0, 2), the spot tested below.
        var quad = new Mesh("floor")
        {
            vertices = [new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f)],
            triangles = [0, 2, 1, 0, 3, 2],
        };
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = quad;

        Assert.Contains(collider, Physics.OverlapSphere(new Vector3(2f, 0.4f, 2f), 0.5f));
        Assert.DoesNotContain(collider, Physics.OverlapSphere(new Vector3(2f, 0.6f, 2f), 0.5f));
        Assert.Contains(collider, Physics.OverlapBox(new Vector3(2f, 0.4f, 2f), new Vector3(0.5f)));
        // The box's top is at -0.6 + 0.5 = -0.1, just under the surface, so a mesh has no
        // thickness below it.
        Assert.DoesNotContain(collider, Physics.OverlapBox(new Vector3(2f, -0.6f, 2f), new Vector3(0.5f)));
        // Level with the plane but 1 beyond its edge at x = 5, so the triangles' outline must
        // count and not their endless plane.
        Assert.DoesNotContain(collider, Physics.OverlapSphere(new Vector3(6f, 0f, 0f), 0.5f));
    }
}
