using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Copies of one mesh drawn with materials that look the same apart from their colour, to draw
/// together; each copy keeps its own world transform and colour.
/// </summary>
public sealed class MeshBatch
{
    readonly List<Matrix4x4> transforms = new();
    readonly List<Color> colors = new();
    readonly List<LightSet> lightSets = new();

    public Mesh mesh { get; private set; } = null!;
    /// <summary>The first copy's material; the others differ from it at most in colour.</summary>
    public Material material { get; private set; } = null!;
    public IReadOnlyList<Matrix4x4> Transforms => transforms;
    public IReadOnlyList<Color> Colors => colors;
    /// <summary>The point lights each copy is lit by.</summary>
    public IReadOnlyList<LightSet> LightSets => lightSets;
    /// <summary>Baked light of the copies (all share it), or none.</summary>
    public Lightmap? lightmap { get; private set; }
    public int Count => transforms.Count;
    public float NearestDepth { get; private set; }

    internal void Reset(Mesh newMesh, Material newMaterial, Lightmap? newLightmap)
    {
        mesh = newMesh;
        material = newMaterial;
        lightmap = newLightmap;
        transforms.Clear();
        colors.Clear();
        lightSets.Clear();
        NearestDepth = float.MaxValue;
    }

    internal void Add(Matrix4x4 world, Color color, LightSet lights, float depth)
    {
        transforms.Add(world);
        colors.Add(color);
        lightSets.Add(lights);
        NearestDepth = MathF.Min(NearestDepth, depth);
    }
}
