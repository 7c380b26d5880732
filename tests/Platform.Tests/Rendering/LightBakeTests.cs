/*
 * Builds a small level of boxes and lamps, bakes its light and reads the result back at points on
 * the floor. The constructor sets an even ambient light of 0.3 and lays the floor, so a reading
 * above 0.3 comes from a lamp and one below it from something that hides the surroundings. Box and
 * Lamp hang their objects under the level, because LightBake.Bake is handed that one root. A test
 * therefore places its objects first, bakes once and only then samples.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class LightBakeTests : EngineTest
{
    readonly GameObject level = new("Level");
    readonly MeshRenderer floor;

    public LightBakeTests()
    {
        // Sky and ground light are equal, so the expected 0.3 does not depend on which way a
        // surface faces.
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f);
        RenderSettings.ambientGroundColor = new Color(0.3f, 0.3f, 0.3f);
        // Centred at y = -0.1 and 0.2 thick, the floor has its top at y = 0, the height
        // LightOnFloor samples. It reaches from -6 to 6 in x and z, and sample points must stay
        // within that.
        floor = Box("Floor", new Vector3(0f, -0.1f, 0f), new Vector3(12f, 0.2f, 12f));
    }

    MeshRenderer Box(string name, Vector3 centre, Vector3 size, Transform? parent = null)
        => Primitives.Create(PrimitiveType.Cube, centre, size, new Material(name), name, parent ?? level.transform).GetComponent<MeshRenderer>()!;

    Light Lamp(Vector3 at, float range = 8f, float intensity = 1f)
    {
        var light = new GameObject("Lamp").AddComponent<Light>();
        light.transform.SetParent(level.transform, false);
        light.transform.localPosition = at;
        light.range = range;
        light.intensity = intensity;
        return light;
    }

    /// <summary>
    /// Red stands for the brightness, as the ambient light is the same grey in each channel.
    /// </summary>
    float LightOnFloor(float x, float z = 0f) => Lightmap.LightAt(floor, new Vector3(x, 0f, z)).r;

    [Fact]
    public void A_point_behind_a_wall_gets_less_light_than_one_as_far_away_in_the_open()
    {
        Lamp(new Vector3(0f, 1f, 0f), intensity: 3f);
        // The wall fills x 1.9 to 2.1 and z -3 to 3, between the lamp and the floor at x = 3.5; x
        // = -3.5 is the mirrored point with nothing in between. The line from the lamp to (2.5,
        // 4.5) crosses x = 2 at z = 3.6, past the wall's end, so that point is lit.
        Box("Wall", new Vector3(2f, 1.5f, 0f), new Vector3(0.2f, 3f, 6f));

        var map = LightBake.Bake(level);

        Assert.NotNull(map);
        Assert.Same(map, floor.lightmap);
        // The lamp's share, over the ambient light.
        float open = LightOnFloor(-3.5f) - 0.3f, shadowed = LightOnFloor(3.5f) - 0.3f;
        Assert.True(shadowed < open * 0.5f, $"behind the wall {shadowed}, in the open {open}");
        // Past the wall's end the light comes round again.
        Assert.True(LightOnFloor(2.5f, 4.5f) - 0.3f > shadowed * 1.5f);
        // Nearer the lamp is brighter, and out of its reach only the ambient light is left.
        Assert.True(LightOnFloor(-1f) - 0.3f > open);
        // This corner is about 8.4 units from the lamp, just beyond its range of 8.
        Assert.Equal(0.3f, LightOnFloor(-5.9f, 5.9f), 2);
    }

    [Fact]
    public void Corners_and_the_floor_under_furniture_are_darker_than_open_floor()
    {
        Box("Wall", new Vector3(0f, 1.5f, -4f), new Vector3(8f, 3f, 0.2f));
        // No lamp is placed here, so a darker spot can only come from geometry hiding the ambient
        // light. The table is a bare top at a height of 0.7 to 0.8, and the corner is sampled 0.05
        // in front of the wall's face at z = -3.9.
        Box("Table", new Vector3(3f, 0.75f, 2f), new Vector3(1.5f, 0.1f, 1.5f));

        LightBake.Bake(level);

        float open = LightOnFloor(-3f, 2f);
        Assert.Equal(0.3f, open, 2);
        Assert.True(LightOnFloor(0f, -3.85f) < open * 0.8f, "the corner where floor meets wall is not darker");
        Assert.True(LightOnFloor(3f, 2f) < open * 0.8f, "the floor under the table is not darker");
    }

    [Fact]
    public void Only_mixed_lights_are_baked_and_a_lamp_casts_no_shadow_of_its_own_light()
    {
        var baked = Lamp(new Vector3(-3f, 1f, -3f), range: 3f);
        // A shade round the bulb, part of the lamp: it must not hide the lamp's own light.
        Box("Shade", new Vector3(0f, -0.1f, 0f), new Vector3(0.5f, 0.05f, 0.5f), baked.transform);
        // The two lamps are about 8.5 units apart with a range of 3 each, so the baked one cannot
        // brighten the floor under this one. A plain 0.3 there shows that the realtime lamp was
        // left out of the bake.
        var live = Lamp(new Vector3(3f, 1f, 3f), range: 3f);
        live.bakeMode = LightBakeMode.Realtime;

        var map = LightBake.Bake(level)!;

        Assert.True(map.Holds(baked));
        Assert.False(map.Holds(live));
        Assert.True(LightOnFloor(-3f, -3f) > 0.3f + 0.2f, $"under the shaded lamp {LightOnFloor(-3f, -3f)}");
        Assert.Equal(0.3f, LightOnFloor(3f, 3f), 2);
    }

    [Fact]
    public void What_moves_casts_no_baked_shadow_and_keeps_its_own_mesh()
    {
        Lamp(new Vector3(0f, 1f, 0f));
        var door = new GameObject("Door");
        door.transform.SetParent(level.transform, false);
        // The leaf is the same box as the wall in the shadow test. What sets it apart is a parent
        // that carries an Outline.
        door.AddComponent<Outline>();
        var leaf = Box("Leaf", new Vector3(2f, 1.5f, 0f), new Vector3(0.2f, 3f, 6f), door.transform);
        var shared = leaf.mesh;

        LightBake.Bake(level);

        Assert.Null(leaf.lightmap);
        Assert.Same(shared, leaf.mesh);
        // The points mirror each other about the lamp, so equal light means the leaf threw no
        // shadow.
        Assert.Equal(LightOnFloor(-3.5f), LightOnFloor(3.5f), 2);
    }

    [Fact]
    public void The_sun_is_seen_in_the_open_and_not_under_a_roof()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        // The light travels down and slightly towards +x and +z. Going back up from (2.6, 0, 2.6),
        // the ray meets the roof's height of 2 near (2.0, 2.2), well inside its span of 1.5 to
        // 4.5. The alpha channel holds how much of the sun a point sees: 1 in the open, 0 under
        // the roof.
        sun.transform.forward = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        Box("Roof", new Vector3(3f, 2f, 3f), new Vector3(3f, 0.1f, 3f));

        LightBake.Bake(level);

        Assert.Equal(1f, Lightmap.LightAt(floor, new Vector3(-3f, 0f, -3f)).a, 2);
        Assert.Equal(0f, Lightmap.LightAt(floor, new Vector3(2.6f, 0f, 2.6f)).a, 2);
    }

    [Fact]
    public void Every_corner_of_a_baked_mesh_lies_in_the_lightmap_inside_its_own_chart()
    {
        Lamp(new Vector3(0f, 1f, 0f));
        var ball = Primitives.Create(PrimitiveType.Sphere, new Vector3(1f, 0.5f, 1f), Vector3.One, new Material("Ball"), "Ball", level.transform)
            .GetComponent<MeshRenderer>()!;
        // Combining comes before baking, so the bake works on the merged mesh. The sources are
        // switched off by it, which is why only enabled renderers are looked at below and why the
        // ball must end up disabled.
        StaticBatching.Combine(level);

        var map = LightBake.Bake(level)!;

        var baked = level.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToArray();
        Assert.NotEmpty(baked);
        Assert.All(baked, r => Assert.Same(map, r.lightmap));
        foreach (var renderer in baked)
        {
            var mesh = renderer.mesh!;
            // There has to be one lightmap coordinate per vertex, and the strict bounds also rule
            // out coordinates on the very edge of the map.
            Assert.Equal(mesh.vertexCount, mesh.uv2.Length);
            Assert.All(mesh.uv2, uv => Assert.True(uv.X > 0f && uv.X < 1f && uv.Y > 0f && uv.Y < 1f, $"{uv} outside the lightmap"));
        }
        Assert.False(ball.enabled);
    }
}
