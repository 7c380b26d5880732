/*
 * Checks when a renderer stops sharing its material and whose data a later change touches. The
 * material tests read material or materials to give a renderer its own copy, change that copy,
 * then look at the shared original, a sibling or the object it was cloned from for leaks. The last
 * test leaves materials aside and checks that bounds are given in world space.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class RendererTests : EngineTest
{
    [Fact]
    public void The_material_of_a_renderer_is_its_own_copy_of_the_shared_one()
    {
        var shared = new Material("Skin") { color = Color.white };
        var first = Primitives.Create(PrimitiveType.Cube, material: shared).GetComponent<MeshRenderer>()!;
        var second = Primitives.Create(PrimitiveType.Cube, material: shared).GetComponent<MeshRenderer>()!;

        // Reading material swaps the new copy into sharedMaterial, so the two are one object below
        // while shared stays white.
        first.material.color = Color.red;

        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.white, second.sharedMaterial!.color);
        Assert.Same(first.material, first.sharedMaterial);
        Assert.NotSame(shared, first.sharedMaterial);
    }

    [Fact]
    public void Every_material_of_a_renderer_is_copied_once()
    {
        var a = new Material("A");
        var b = new Material("B");
        var renderer = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        renderer.sharedMaterials = [a, b];

        // Kept to show that a second read of materials hands back these same copies, not a fresh
        // set.
        var own = renderer.materials;
        foreach (var m in own) m.SetFloat(Material.DissolveProperty, 0.5f);

        Assert.Equal(own, renderer.materials);
        Assert.Equal(0f, a.GetFloat(Material.DissolveProperty));
        Assert.Equal(0f, b.GetFloat(Material.DissolveProperty));
    }

    [Fact]
    public void A_copied_object_makes_its_own_material_and_line_points()
    {
        var original = Primitives.Create(PrimitiveType.Cube, material: new Material("Shared"));
        var renderer = original.GetComponent<MeshRenderer>()!;
        renderer.material.color = Color.red;
        var line = original.AddComponent<LineRenderer>();
        line.SetPosition(1, new Vector3(0f, 0f, 5f));

        // The original already has its own red material and a moved line point, so a clone that
        // shared either would change it in the next two lines.
        var copy = EngineObject.Instantiate(original);
        copy.GetComponent<MeshRenderer>()!.material.color = Color.blue;
        copy.GetComponent<LineRenderer>()!.SetPosition(1, new Vector3(9f, 9f, 9f));

        Assert.Equal(Color.red, renderer.material.color);
        Assert.Equal(new Vector3(0f, 0f, 5f), line.GetPosition(1));
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_transform()
    {
        // The cylinder mesh is two units tall and one wide, so a Y scale of 0.5 gives height 1 and
        // an X scale of 2 gives width 2.
        var go = Primitives.Create(PrimitiveType.Cylinder, new Vector3(3f, 1f, 0f), new Vector3(2f, 0.5f, 2f));

        var bounds = go.GetComponent<MeshRenderer>()!.bounds;

        Assert.Equal(new Vector3(3f, 1f, 0f), bounds.center);
        Assert.Equal(2f, bounds.size.X, 4);
        Assert.Equal(1f, bounds.size.Y, 4);
    }
}
