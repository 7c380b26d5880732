using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Copies of one mesh with one material, to draw together.</summary>
public sealed class MeshBatch
{
    readonly List<Matrix4x4> transforms = new();

    public Mesh mesh { get; private set; } = null!;
    public Material material { get; private set; } = null!;
    public IReadOnlyList<Matrix4x4> Transforms => transforms;
    public int Count => transforms.Count;
    public float NearestDepth { get; private set; }

    internal List<Matrix4x4> TransformList => transforms;

    internal void Reset(Mesh newMesh, Material newMaterial)
    {
        mesh = newMesh;
        material = newMaterial;
        transforms.Clear();
        NearestDepth = float.MaxValue;
    }

    internal void Add(Matrix4x4 world, float depth)
    {
        transforms.Add(world);
        NearestDepth = MathF.Min(NearestDepth, depth);
    }
}
