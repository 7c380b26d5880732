/*
 * Renders small scenes and checks the pixels and the number of draw calls. Each test builds its
 * scene inside the callback given to SceneShot.Take, then works out from the camera's size where a
 * world point falls in the picture. The first two tests check that drawing copies together keeps
 * their colours and texture scale, and the third compares a baked floor with the light stored in
 * its lightmap. Objects needed after the shot are carried out of the callback in local variables.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>What the lit shader draws, read back from real frames under the virtual display.</summary>
public class DrawingWindowTests
{
    /// <summary>
    /// The size is half the visible height: 2 shows 4 units from top to bottom and, at 16:9, 7.1111
    /// across. The pixel sums in the tests rest on this.
    /// </summary>
    static Camera Orthographic(float size)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = size;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        camera.transform.position = new Vector3(0f, 0f, 10f);
        return camera;
    }

    [DisplayFact]
    public void Copies_drawn_together_and_alone_keep_their_own_colours()
    {
        Color[] colours = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 0.5f, 0.25f)];
        var shot = SceneShot.Take(() =>
        {
            Orthographic(2f);
            var shared = new Material("Flat") { unlit = true };
            for (int i = 0; i < colours.Length; i++)
            {
                var cube = Primitives.Create(PrimitiveType.Cube, new Vector3(-2.4f + i * 1.6f, 0.8f, 0f), Vector3.One, shared);
                // The cubes are created with one shared material, and the colour is set through
                // each renderer. The pixel checks fail if that colour reaches the other copies.
                cube.GetComponent<MeshRenderer>()!.material.color = colours[i];
            }
            // Alone in its look, so drawn by itself.
            var single = new Material("Single") { unlit = true, color = new Color(0.25f, 0.5f, 1f) };
            // The emission is too weak to change the expected pixel: 0.25 * 255 + 0.255 still
            // rounds to 64.
            single.SetColor(Material.EmissionProperty, new Color(0.001f, 0f, 0f));
            Primitives.Create(PrimitiveType.Cube, new Vector3(0f, -1f, 0f), Vector3.One, single);
            // Half dissolved: drawn by the variant that may cut pixels away.
            var dissolving = new Material("Dissolving") { unlit = true, color = new Color(1f, 1f, 0f) };
            dissolving.SetFloat(Material.DissolveProperty, 0.5f);
            Primitives.Create(PrimitiveType.Cube, new Vector3(2.4f, -1f, 0f), Vector3.One, dissolving);
        });

        for (int i = 0; i < colours.Length; i++)
        {
            // World X is shifted by half the visible width and scaled to pixels, while Y is
            // counted from the top. The first cube, at -2.4 and 0.8, lands at 0.1625 of the width
            // and 0.3 of the height.
            int x = (int)((-2.4f + i * 1.6f + 3.5556f) / 7.1111f * shot.Width), y = (int)((2f - 0.8f) / 4f * shot.Height);
            var c = colours[i];
            Assert.Equal(((int)(c.r * 255 + 0.5f), (int)(c.g * 255 + 0.5f), (int)(c.b * 255 + 0.5f)), shot.Pixel(x, y));
        }
        Assert.Equal((64, 128, 255), shot.Pixel(shot.Width / 2, (int)(3f / 4f * shot.Height)));
        // A cube one unit wide covers a quarter of the height, so its half is an eighth. A reach
        // of a tenth keeps the sampled square inside the cube, and any missing yellow is due to
        // the dissolve.
        int cx = (int)((2.4f + 3.5556f) / 7.1111f * shot.Width), cy = (int)(3f / 4f * shot.Height), r = shot.Height / 10;
        int yellow = 0, all = 0;
        for (int y = cy - r; y < cy + r; y++)
            for (int x = cx - r; x < cx + r; x++, all++)
                if (shot.Pixel(x, y) is { r: > 200, g: > 200, b: < 60 }) yellow++;
        Assert.InRange(yellow, all / 10, all * 9 / 10);
        // One call for the four copies, one for the single cube and one for the dissolving cube.
        Assert.Equal(3, shot.DrawCalls);
    }

    [DisplayFact]
    public void One_world_space_material_gives_boxes_of_any_size_the_same_texel_density_in_one_draw()
    {
        float[] widths = [0.8f, 1.6f, 2.4f];
        float[] lefts = [-3.3f, -2.1f, 0.1f];
        const float size = 2f;
        var shot = SceneShot.Take(() =>
        {
            Orthographic(size);
            var wall = new Material("Wall") { texture = "checker", unlit = true };
            wall.SetFloat(ShaderProperties.WorldUV, 1f);
            for (int i = 0; i < widths.Length; i++)
                Primitives.Create(PrimitiveType.Cube, new Vector3(lefts[i] + widths[i] / 2f, 0f, 0f), new Vector3(widths[i], 1.5f, 0.5f), wall);
        }, width: 640, height: 360);

        float pixelsPerUnit = shot.Height / (2f * size);
        var densities = new double[widths.Length];
        for (int i = 0; i < widths.Length; i++)
        {
            // At 90 pixels per unit the first box runs from about 23 to 95. Four pixels are cut
            // from each end, so that its edges against the background are not counted as changes
            // of shade.
            int from = (int)((lefts[i] + 16f / 9f * size) * pixelsPerUnit) + 4, to = (int)((lefts[i] + widths[i] + 16f / 9f * size) * pixelsPerUnit) - 4;
            int changes = 0;
            // Null until the first pixel is read, so that pixel is not counted as a change.
            bool? light = null;
            for (int x = from; x < to; x++)
            {
                bool now = shot.Pixel(x, shot.Height / 2).r > 212;
                if (light is { } before && before != now) changes++;
                light = now;
            }
            // Dividing by the sampled width makes the boxes comparable. The first has about 64
            // pixels, or 0.71 units, where 5 or 6 changes give roughly 7.0 or 8.4; hence the range
            // around 8.
            densities[i] = changes / ((to - from) / pixelsPerUnit);
        }
        // The picture has 8 squares across: 8 changes of shade per world unit on every box.
        Assert.All(densities, d => Assert.InRange(d, 7d, 9d));
        Assert.Equal(1, shot.DrawCalls);
    }

    [DisplayFact]
    public void A_baked_floor_is_drawn_with_its_lightmap_and_the_baked_lamp_is_not_added_again()
    {
        const float half = 6f;
        MeshRenderer? floor = null;
        Color open = default, shadowed = default;
        var shot = SceneShot.Take(() =>
        {
            RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);
            RenderSettings.ambientGroundColor = new Color(0.2f, 0.2f, 0.2f);
            var camera = Orthographic(half);
            camera.transform.position = new Vector3(0f, 10f, 0f);
            // A turn of -90° about X points the view from -Z straight down, and world X still runs
            // to the right in the picture.
            camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            var level = new GameObject("Level");
            floor = Primitives.Create(PrimitiveType.Cube, new Vector3(0f, -0.1f, 0f), new Vector3(2f * half, 0.2f, 2f * half), new Material("Floor"), "Floor", level.transform)
                .GetComponent<MeshRenderer>()!;
            // The wall stands at X = 2, between the lamp and the floor at 3.5. The point at -3.5
            // is equally far from the lamp but open to it, so the two differ by the shadow.
            Primitives.Create(PrimitiveType.Cube, new Vector3(2f, 1.5f, 0f), new Vector3(0.2f, 3f, 6f), new Material("Wall"), "Wall", level.transform);
            var lamp = new GameObject("Lamp").AddComponent<Light>();
            lamp.transform.SetParent(level.transform, false);
            lamp.transform.localPosition = new Vector3(0f, 1f, 0f);
            lamp.range = 8f;
            lamp.intensity = 2f;
            // Floor, wall and lamp must all be in place below the level before the bake, and the
            // lightmap can be read only after it.
            LightBake.Bake(level);
            open = Lightmap.LightAt(floor, new Vector3(-3.5f, 0f, 0f));
            shadowed = Lightmap.LightAt(floor, new Vector3(3.5f, 0f, 0f));
        }, width: 320, height: 320);

        Assert.NotNull(floor);
        float ppu = shot.Width / (2f * half);
        // Averages 5 by 5 pixels around a point on the line Z = 0. At 26.67 pixels per unit, X =
        // -3.5 falls near column 66.
        double Seen(float x) => shot.Brightness((int)(shot.Width / 2f + x * ppu) - 2, shot.Height / 2 - 2, 5, 5);
        // Were the lamp added again while drawing, the open floor would come out brighter than its
        // baked value.
        Assert.Equal(open.r * 255.0, Seen(-3.5f), 8.0);
        Assert.Equal(shadowed.r * 255.0, Seen(3.5f), 8.0);
        Assert.True(Seen(-3.5f) > Seen(3.5f) + 20.0);
    }
}
