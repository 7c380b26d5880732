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

    public Mesh mesh { get; private set; } = null!;
    /// <summary>The first copy's material; the others differ from it at most in colour.</summary>
    public Material material { get; private set; } = null!;
    public IReadOnlyList<Matrix4x4> Transforms => transforms;
    public IReadOnlyList<Color> Colors => colors;
    public int Count => transforms.Count;
    public float NearestDepth { get; private set; }

    internal void Reset(Mesh newMesh, Material newMaterial)
    {
        mesh = newMesh;
        material = newMaterial;
        transforms.Clear();
        colors.Clear();
        NearestDepth = float.MaxValue;
    }

    internal void Add(Matrix4x4 world, Color color, float depth)
    {
        transforms.Add(world);
        colors.Add(color);
        NearestDepth = MathF.Min(NearestDepth, depth);
    }
}
