using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Benchmarks;

/// <summary>How the meshes of a <see cref="BenchmarkScene"/> share materials.</summary>
internal enum BenchmarkMaterials
{
    /// <summary>One material for all.</summary>
    Shared,
    /// <summary>Each its own copy with its own colour (drawn instanced all the same).</summary>
    OwnColours,
    /// <summary>Each its own glow as well, so nothing can be drawn together: one draw call each.</summary>
    AllDifferent,
}

/// <summary>
/// A standard scene for timing the drawing: lit meshes in rows of 20 in front of a camera, on a floor,
/// under a sun and three point lights, in fog, with the sky behind. Build it into the scene being loaded
/// (from a registered scene recipe), run frames in a window host and read its frame times.
/// </summary>
internal static class BenchmarkScene
{
    public static void Build(int meshCount, PrimitiveType shape = PrimitiveType.Cube, BenchmarkMaterials materials = BenchmarkMaterials.OwnColours)
    {
        RenderSettings.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 10f;
        RenderSettings.fogEndDistance = 50f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.forward = Vector3.Normalize(new Vector3(0.4f, -1f, -0.5f));
        for (int i = 0; i < 3; i++)
        {
            var light = new GameObject($"Light {i}").AddComponent<Light>();
            light.transform.position = new Vector3(-6f + i * 6f, 3f, -8f);
            light.color = new Color(1f, 0.8f, 0.6f);
            light.range = 10f;
        }
        Primitives.Create(PrimitiveType.Plane, new Vector3(0f, 0f, -10f), new Vector3(4f, 1f, 4f), new Material("Floor") { color = Color.gray }, "Floor");

        var shared = new Material("Shared") { color = new Color(0.7f, 0.5f, 0.3f) };
        var random = new Random(1);
        float Next() => (float)random.NextDouble();
        for (int i = 0; i < meshCount; i++)
        {
            int column = i % 20, row = i / 20 % 5, layer = i / 100;
            var go = Primitives.Create(shape, new Vector3(column - 10f, 0.5f + row * 1.2f, -4f - row - layer * 3f), Vector3.One * 0.8f, shared, $"Mesh {i}");
            go.transform.Rotate(new Vector3(0f, i * 17f, 0f));
            if (materials == BenchmarkMaterials.Shared) continue;
            var material = go.GetComponent<MeshRenderer>()!.material;
            material.color = new Color(Next(), Next(), Next());
            if (materials == BenchmarkMaterials.AllDifferent) material.SetColor(Material.EmissionProperty, new Color(Next() * 0.1f, 0f, 0f));
        }

        var camera = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 5f, 8f);
        camera.transform.LookAt(new Vector3(0f, 1f, -8f));
    }
}
