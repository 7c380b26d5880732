using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>What the lit shader draws, read back from real frames under the virtual display.</summary>
public class DrawingWindowTests
{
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
                cube.GetComponent<MeshRenderer>()!.material.color = colours[i];
            }
            // Alone in its look, so drawn by itself.
            var single = new Material("Single") { unlit = true, color = new Color(0.25f, 0.5f, 1f) };
            single.SetColor(Material.EmissionProperty, new Color(0.001f, 0f, 0f));
            Primitives.Create(PrimitiveType.Cube, new Vector3(0f, -1f, 0f), Vector3.One, single);
        });

        for (int i = 0; i < colours.Length; i++)
        {
            int x = (int)((-2.4f + i * 1.6f + 3.5556f) / 7.1111f * shot.Width), y = (int)((2f - 0.8f) / 4f * shot.Height);
            var c = colours[i];
            Assert.Equal(((int)(c.r * 255 + 0.5f), (int)(c.g * 255 + 0.5f), (int)(c.b * 255 + 0.5f)), shot.Pixel(x, y));
        }
        Assert.Equal((64, 128, 255), shot.Pixel(shot.Width / 2, (int)(3f / 4f * shot.Height)));
        Assert.Equal(2, shot.DrawCalls);
    }
}
