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
        camera.transform.position = new Vector3(0f, 0f, 10f);
        camera.transform.LookAt(Vector3.Zero);
    }

    static MeshRenderer Box(float x, float z = 0f, int layer = 0, Material? material = null, PrimitiveType type = PrimitiveType.Cube)
    {
        var go = Primitives.Create(type, new Vector3(x, 0f, z), Vector3.One, material ?? Shared);
        go.layer = layer;
        return go.GetComponent<MeshRenderer>()!;
    }

    static readonly Material Shared = new("Shared");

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
        switch (how)
        {
            case "disabled": renderer.enabled = false; break;
            case "inactive": renderer.gameObject.SetActive(false); break;
            case "inactive parent":
                var parent = new GameObject("Parent");
                renderer.transform.SetParent(parent.transform);
                parent.SetActive(false);
                break;
            case "behind the camera": renderer.transform.position = new Vector3(0f, 0f, 20f); break;
            case "no mesh": renderer.mesh = null; break;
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
        a.material.color = Color.red;
        b.material.color = Color.green;
        var glowing = Box(4f);
        glowing.material.SetColor(Material.EmissionProperty, Color.white);
        Box(6f, type: PrimitiveType.Sphere);

        list.Build(camera);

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
        sparks.Emit(3);

        list.Build(camera);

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

        Assert.Equal(2, list.Opaque.Count);
        Assert.Equal("Faded", Assert.Single(list.Transparent).material.name);
    }

    [Fact]
    public void The_point_lights_reaching_nearest_the_camera_are_picked()
    {
        Light Point(float z, float range = 2f, bool enabled = true)
        {
            var light = new GameObject($"light {z}").AddComponent<Light>();
            light.transform.position = new Vector3(0f, 0f, z);
            light.range = range;
            light.enabled = enabled;
            return light;
        }
        var far = Point(-40f);
        var wide = Point(-40f, range: 60f);
        var near = new[] { Point(8f), Point(6f), Point(4f) };
        Point(9f, enabled: false);
        Point(-10f);

        list.Build(camera);

        Assert.Equal(RenderList.MaxPointLights, list.PointLights.Count);
        Assert.Equal(wide, list.PointLights[0]);
        Assert.Equal(near, list.PointLights.Skip(1));
        Assert.DoesNotContain(far, list.PointLights);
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
        camera.cullingMask = LayerMask.Everything.Without(8);

        list.Build(camera);
        Assert.Equal(2, list.Outlines.Count);

        outline.enabled = false;
        list.Build(camera);
        Assert.Empty(list.Outlines);
    }
}
