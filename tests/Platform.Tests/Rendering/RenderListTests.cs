/*
 * Sets up small scenes before one camera, builds the render list and inspects what would be drawn,
 * without a window. The tests cover three parts of the list: which renderers get in and how they
 * are batched, the order of blended things, and the choice of lights for the view and for each
 * mesh. The list reflects the scene as it was at the last Build, so a test changes the scene,
 * builds and then looks. Lights also carry state from one Build to the next, so the fade tests
 * call Step before each Build to let time pass.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class RenderListTests : EngineTest
{
    readonly Camera camera;
    readonly RenderList list = new();

    public RenderListTests()
    {
        camera = new GameObject("Camera").AddComponent<Camera>();
        // From z = 10 the camera looks towards -z: a larger z is nearer to it, and beyond 10 lies
        // behind it.
        camera.transform.position = new Vector3(0f, 0f, 10f);
        camera.transform.LookAt(Vector3.Zero);
    }

    /// <summary>
    /// Boxes stand at different x, by which the tests tell them apart in the list.
    /// </summary>
    static MeshRenderer Box(float x, float z = 0f, int layer = 0, Material? material = null, PrimitiveType type = PrimitiveType.Cube)
    {
        var go = Primitives.Create(type, new Vector3(x, 0f, z), Vector3.One, material ?? Shared);
        go.layer = layer;
        return go.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// Shared by the boxes that are given no material of their own, so that a batch splits only
    /// over what a test changes.
    /// </summary>
    static readonly Material Shared = new("Shared");

    /// <summary>
    /// Flattens the batches and sorts by x, so the result does not depend on how the boxes were
    /// grouped or in what order.
    /// </summary>
    float[] DrawnX() => list.Opaque.SelectMany(b => b.Transforms).Select(t => t.Translation.X).Order().ToArray();

    public static TheoryData<int[], float[]> Masks => new()
    {
        { [], [-2f, 0f, 2f] },          // everything
        { [8], [-2f, 2f] },             // the first-person camera leaves out layer 8
        { [8, 15], [-2f] },             // ... and the minimap markers
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void A_camera_draws_only_the_layers_of_its_culling_mask(int[] leftOut, float[] expectedX)
    {
        Box(-2f, layer: 0);
        Box(0f, layer: 8);
        Box(2f, layer: 15);
        // The boxes at -2, 0 and 2 are on layers 0, 8 and 15. Leaving out 8 and 15 keeps only the
        // one at -2.
        camera.cullingMask = LayerMask.Everything.Without(leftOut);

        list.Build(camera);

        Assert.Equal(expectedX, DrawnX());
    }

    [Fact]
    public void A_minimap_camera_that_draws_only_layer_15_sees_only_the_markers()
    {
        Box(-2f, layer: 0);
        Box(2f, layer: 15);
        camera.cullingMask = LayerMask.Of(15);

        list.Build(camera);

        Assert.Equal([2f], DrawnX());
    }

    public static TheoryData<string> Hidden => new() { "disabled", "inactive", "inactive parent", "behind the camera", "no mesh", "destroyed" };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void Renderers_that_are_off_out_of_view_or_empty_are_not_drawn(string how)
    {
        var renderer = Box(0f);
        // The names match the entries of Hidden. One without a case here would leave the box
        // visible and fail the test.
        switch (how)
        {
            case "disabled": renderer.enabled = false; break;
            case "inactive": renderer.gameObject.SetActive(false); break;
            case "inactive parent":
                var parent = new GameObject("Parent");
                // Only the parent is switched off; the box's own active flag stays as it was, so
                // the list has to respect the state of its ancestors.
                renderer.transform.SetParent(parent.transform);
                parent.SetActive(false);
                break;
            case "behind the camera": renderer.transform.position = new Vector3(0f, 0f, 20f); break;
            case "no mesh": renderer.mesh = null; break;
            // The immediate form is used because the list is built without a step in between.
            case "destroyed": EngineObject.DestroyImmediate(renderer.gameObject); break;
        }

        list.Build(camera);

        Assert.Empty(list.Opaque);
    }

    [Fact]
    public void Copies_that_differ_only_in_colour_share_a_batch_and_keep_their_colours()
    {
        var a = Box(-2f);
        var b = Box(0f);
        var c = Box(2f);
        // The third box keeps the white it started with, which is why white closes the expected
        // colours.
        a.material.color = Color.red;
        b.material.color = Color.green;
        var glowing = Box(4f);
        glowing.material.SetColor(Material.EmissionProperty, Color.white);
        Box(6f, type: PrimitiveType.Sphere);

        list.Build(camera);

        // The batches are the three tinted boxes, the glowing box and the sphere: a tint travels
        // with each copy, but another emission colour or another mesh needs a batch of its own.
        Assert.Equal(3, list.Opaque.Count);
        var boxes = list.Opaque.Single(batch => batch.Count == 3);
        Assert.Equal([Color.red, Color.green, Color.white], boxes.Colors);
        Assert.Equal(PrimitiveType.Cube.ToString(), boxes.mesh.name);
    }

    [Fact]
    public void Blended_things_draw_from_far_to_near_and_a_higher_render_queue_later()
    {
        var glass = new Material("Glass") { color = new Color(1f, 1f, 1f, 0.5f) };
        var late = new Material(glass) { name = "Late", renderQueue = 1 };
        Box(0f, z: -5f, material: glass).name = "far";
        Box(0f, z: 5f, material: late).name = "queued";
        Box(0f, z: 3f, material: glass).name = "near";
        Box(0f, z: 0f, material: Shared).name = "opaque";
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f)]);
        var sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
        sparks.transform.position = new Vector3(0f, 0f, 1f);
        // Emit gives the system live particles at once, without an engine step.
        sparks.Emit(3);

        list.Build(camera);

        // An entry belongs either to a renderer or to a particle system, so the name comes from
        // whichever is set.
        string Name(TransparentItem item) => item.renderer?.name ?? item.particles!.name;
        Assert.Equal(["far", "line", "sparks", "near", "queued"], list.Transparent.Select(Name));
        Assert.Single(list.Opaque);
    }

    [Fact]
    public void Faded_materials_are_blended_while_dissolving_ones_stay_opaque_in_their_own_batch()
    {
        var dissolving = new Material("Dissolving");
        dissolving.SetFloat(Material.DissolveProperty, 0.3f);
        var faded = new Material("Faded");
        faded.SetFloat(Material.AlphaProperty, 0.4f);
        Box(-1f, material: dissolving);
        Box(1f, material: faded);
        Box(3f);

        list.Build(camera);

        // The dissolving box and the plain one make two opaque batches. An alpha of 0.4 moves the
        // third box to the blended list.
        Assert.Equal(2, list.Opaque.Count);
        Assert.Equal("Faded", Assert.Single(list.Transparent).material.name);
    }

    static Light Point(Vector3 at, float range = 4f, float intensity = 1f)
    {
        var light = new GameObject($"light {at}").AddComponent<Light>();
        light.transform.position = at;
        light.range = range;
        light.intensity = intensity;
        return light;
    }

    /// <summary>
    /// Asks each slot of the table for its light; OfType drops the empty ones.
    /// </summary>
    Light[] ViewLights() => Enumerable.Range(0, LightSelection.MaxLights).Select(list.Lights.Light).OfType<Light>().ToArray();

    [Fact]
    public void The_view_is_drawn_with_the_heaviest_lights_whose_reach_touches_it()
    {
        // The camera at z = 10 looks towards -z.
        var behindFar = Point(new Vector3(0f, 0f, 30f), range: 5f);
        // This light is 4 units behind the camera but reaches 6, so it touches what lies in front.
        // The one at z = 30 with a range of 5 ends at z = 25 and never gets there.
        var behindReaching = Point(new Vector3(0f, 0f, 14f), range: 6f);
        var off = Point(new Vector3(0f, 0f, 0f));
        off.enabled = false;
        var dark = Point(new Vector3(1f, 0f, 0f), intensity: 0f);
        // More lights in view than the shader's table holds: the faint and far ones are left out.
        var bright = Enumerable.Range(0, LightSelection.MaxLights - 1).Select(i => Point(new Vector3(i - 7f, 0f, -2f), intensity: 2f)).ToArray();
        // The bright lights fill all places but one, and the light reaching in from behind takes
        // that. So this faint one and the one 160 units away find the table full.
        var faint = Point(new Vector3(0f, 1f, -2f), intensity: 0.2f);
        var far = Point(new Vector3(0f, 0f, -150f), range: 8f, intensity: 2f);

        list.Build(camera);

        var chosen = ViewLights();
        Assert.Equal(LightSelection.MaxLights, chosen.Length);
        Assert.Contains(behindReaching, chosen);
        Assert.All(bright, light => Assert.Contains(light, chosen));
        Assert.DoesNotContain(behindFar, chosen);
        Assert.DoesNotContain(off, chosen);
        Assert.DoesNotContain(dark, chosen);
        Assert.DoesNotContain(faint, chosen);
        Assert.DoesNotContain(far, chosen);
        // The first frame a camera draws starts with its lights at full.
        Assert.All(chosen, light => Assert.Equal(1f, list.Lights.Fade(list.Lights.SlotOf(light))));
    }

    [Fact]
    public void A_light_joining_or_leaving_the_view_fades_while_one_switched_off_goes_at_once()
    {
        var stays = Point(new Vector3(0f, 0f, 0f));
        var leaves = Point(new Vector3(3f, 0f, 0f));
        var switchedOff = Point(new Vector3(-3f, 0f, 0f));
        // This first build settles the three lights at full strength, so that the changes below
        // are seen as joining, leaving and switching off.
        list.Build(camera);
        var selection = camera.lightSelection;
        // Gives -1 for a light that holds no slot, which keeps "gone" apart from a fade that
        // stands at 0.
        float Fade(Light light) => selection.SlotOf(light) is >= 0 and var slot ? selection.Fade(slot) : -1f;

        var joins = Point(new Vector3(0f, 2f, 0f));
        // At z = 40 with a range of 4 the light is still on but out of the view, so it has to
        // fade, unlike the one disabled in the next line.
        leaves.transform.position = new Vector3(0f, 0f, 40f);
        switchedOff.enabled = false;
        var frames = new List<(float joins, float leaves)>();
        for (int i = 0; i < 20; i++)
        {
            Step();
            list.Build(camera);
            frames.Add((Fade(joins), Fade(leaves)));
        }

        Assert.Equal(-1f, Fade(switchedOff));
        Assert.Equal(1f, Fade(stays));
        // The number of steps a full fade takes, rounded up. Entry i was recorded after i + 1
        // steps, so entry 0 shows one step's share and entry fadeFrames comes one step after the
        // fade should be over. The 20 recorded frames must be more than fadeFrames, or the index
        // runs past the list.
        int fadeFrames = (int)MathF.Ceiling(selection.fadeSeconds / (float)Frame);
        Assert.Equal((float)Frame / selection.fadeSeconds, frames[0].joins, 3);
        Assert.Equal(1f - (float)Frame / selection.fadeSeconds, frames[0].leaves, 3);
        for (int i = 1; i < fadeFrames; i++)
        {
            Assert.True(frames[i].joins > frames[i - 1].joins, $"frame {i}: {frames[i].joins} after {frames[i - 1].joins}");
            Assert.True(frames[i].leaves < frames[i - 1].leaves, $"frame {i}: {frames[i].leaves} after {frames[i - 1].leaves}");
        }
        Assert.Equal(1f, frames[fadeFrames].joins);
        // Faded out, the light leaves its slot.
        Assert.Equal(-1f, frames[fadeFrames].leaves);
        // Building the list twice in one frame does not move the fades on twice.
        var before = Fade(joins);
        // Another light is added without a Step, so the list is built again within the same frame.
        Point(new Vector3(0f, -2f, 0f));
        list.Build(camera);
        Assert.Equal(before, Fade(joins));
    }

    [Fact]
    public void Two_lights_of_nearly_equal_weight_do_not_take_turns_at_the_last_place()
    {
        // These strong lights hold every place but the last, leaving just one to compete for.
        var full = Enumerable.Range(0, LightSelection.MaxLights - 1).Select(i => Point(new Vector3(i - 7f, 0f, -2f), intensity: 3f)).ToArray();
        var held = Point(new Vector3(0f, 3f, -2f), intensity: 1f);
        list.Build(camera);
        Assert.True(camera.lightSelection.SlotOf(held) >= 0);

        // A newcomer a little heavier does not push out the light already chosen; a much heavier one does.
        var newcomer = Point(new Vector3(0f, -3f, -2f), intensity: 1.1f);
        // Held light and newcomer mirror each other about the camera's axis with equal range, so
        // only intensity sets their weights apart: 1.1 against 1 is not enough to change places,
        // 1.5 is.
        Step();
        list.Build(camera);
        Assert.True(camera.lightSelection.SlotOf(held) >= 0);
        Assert.Equal(-1, camera.lightSelection.SlotOf(newcomer));

        // With the table full, the newcomer waits for the light it beats to fade out and then fades in.
        newcomer.intensity = 1.5f;
        Step();
        list.Build(camera);
        // The loser keeps its slot while it fades, so the winner has no slot yet in this frame.
        Assert.True(camera.lightSelection.Fade(camera.lightSelection.SlotOf(held)) < 1f);
        Assert.Equal(-1, camera.lightSelection.SlotOf(newcomer));
        int fadeFrames = (int)MathF.Ceiling(camera.lightSelection.fadeSeconds / (float)Frame);
        // Twice the length of a fade: one for the old light to go out and free its slot, one for
        // the new light to come up to full.
        for (int i = 0; i < 2 * fadeFrames; i++)
        {
            Step();
            list.Build(camera);
        }
        Assert.Equal(-1, camera.lightSelection.SlotOf(held));
        Assert.Equal(1f, camera.lightSelection.Fade(camera.lightSelection.SlotOf(newcomer)));
    }

    [Fact]
    public void Each_mesh_takes_the_four_lights_that_reach_it_most_and_eases_out_the_one_about_to_lose_its_place()
    {
        var box = Box(0f);
        // The lights stand around z = 0 and reach 4 units, so a box at z = -8 gets none of them.
        // It shares mesh and material with the first box, so both end up in one batch.
        var outOfReach = Box(0f, z: -8f);
        // Lights at rising distances from the box at the origin (its faces at 0.5), each reaching 4 units.
        var lights = new[] { 0.8f, 1.2f, 1.6f, 2.0f, 2.1f, 3.9f }.Select((d, i) => Point(new Vector3(0f, 0.5f + d, (i - 2.5f) * 0.01f))).ToArray();

        list.Build(camera);

        var batch = Assert.Single(list.Opaque);
        // The order within a batch is not assumed: the box is found by its z, and the same index
        // leads from its transform to its light set.
        var set = batch.LightSets[batch.Transforms.ToList().FindIndex(t => t.Translation.Z == 0f)];
        var taken = Enumerable.Range(0, set.Count).Select(k => list.Lights.Light(set.Slot(k))).ToArray();
        // A set stores slots of the view's table, not lights, so list.Lights translates them. The
        // expected order is nearest first, cut off at the set's capacity.
        Assert.Equal(lights.Take(LightSet.Capacity), taken);
        // The nearest lights lead the fifth by far; the fourth barely leads it and is almost out.
        Assert.Equal(1f, set.Weight(0));
        // The fourth light is 2.0 above the top face and the fifth 2.1. With so small a lead its
        // weight is almost 0, so a change of places between the two would hardly show.
        Assert.InRange(set.Weight(3), 0.01f, 0.2f);
        Assert.True(set.Weight(2) > set.Weight(3));
        var farSet = batch.LightSets[batch.Transforms.ToList().FindIndex(t => t.Translation.Z == -8f)];
        Assert.Equal(0, farSet.Count);
        _ = outOfReach;
    }

    [Fact]
    public void A_baked_surface_is_not_lit_again_by_the_lights_its_lightmap_holds()
    {
        var baked = Point(new Vector3(0f, 1.5f, 0f));
        var live = Point(new Vector3(0.5f, 1.5f, 0f));
        live.bakeMode = LightBakeMode.Realtime;
        var floor = Box(0f);
        // The floor gets a mesh of its own with the second set of coordinates a lightmap needs.
        // That also lets SetOf tell it from the figure, which keeps the common cube mesh.
        floor.mesh = new Mesh("own") { vertices = floor.mesh!.vertices, normals = floor.mesh.normals, triangles = floor.mesh.triangles, uv2 = new Vector2[floor.mesh.vertexCount] };
        // The last argument lists the lights whose light is already in the map; the realtime lamp
        // is not among them.
        floor.lightmap = new Lightmap(4, 4, [baked]);
        var figure = Box(1.5f);

        list.Build(camera);

        // Floor and figure differ in mesh and lightmap, so each has a batch to itself and its only
        // light set is at index 0.
        LightSet SetOf(MeshRenderer renderer) => list.Opaque.Single(b => b.mesh == renderer.mesh && b.lightmap == renderer.lightmap)
            .LightSets[0];
        Light[] Lights(LightSet set) => Enumerable.Range(0, set.Count).Select(k => list.Lights.Light(set.Slot(k))!).ToArray();
        Assert.Equal([live], Lights(SetOf(floor)));
        // The figure has no lightmap and stands within reach of both lamps, so it still takes the
        // baked one as a live light.
        Assert.Equal(2, SetOf(figure).Count);
    }

    [Fact]
    public void The_sun_is_the_one_set_for_the_scene_else_the_brightest_directional_light()
    {
        Light Directional(float intensity)
        {
            var light = new GameObject("sun").AddComponent<Light>();
            light.type = LightType.Directional;
            light.intensity = intensity;
            return light;
        }
        var dim = Directional(0.5f);
        var bright = Directional(2f);

        list.Build(camera);
        Assert.Equal(bright, list.Sun);

        // The dimmer light is chosen on purpose: it can become the sun only because the scene's
        // setting goes before brightness.
        RenderSettings.sun = dim;
        list.Build(camera);
        Assert.Equal(dim, list.Sun);
    }

    [Fact]
    public void Outlines_cover_the_drawn_meshes_of_their_object_and_children()
    {
        var root = Box(0f);
        var child = Box(1f);
        child.transform.SetParent(root.transform);
        var hiddenChild = Box(-1f, layer: 8);
        hiddenChild.transform.SetParent(root.transform);
        var outline = root.gameObject.AddComponent<Outline>();
        // The camera leaves out layer 8, so the hidden child is not drawn and gets no outline.
        // That leaves the root and one child, two in all, from a single Outline on the root.
        camera.cullingMask = LayerMask.Everything.Without(8);

        list.Build(camera);
        Assert.Equal(2, list.Outlines.Count);

        // Disabling the component empties the outlines at the next Build, although the meshes
        // themselves are still drawn.
        outline.enabled = false;
        list.Build(camera);
        Assert.Empty(list.Outlines);
    }
}
