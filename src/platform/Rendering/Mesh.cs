using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Triangles to draw: vertex positions with normals, texture coordinates and optional colours, and
/// three indices per triangle, counter-clockwise seen from the front. Plain data: the drawing layer
/// uploads a copy to the GPU the first time it is drawn and again whenever <see cref="version"/> changes.
/// Arrays are kept as given; after changing one in place call <see cref="MarkModified"/>.
/// </summary>
public sealed class Mesh
{
    static readonly Dictionary<PrimitiveType, Mesh> primitives = new();

    Vector3[] vertexArray = [];
    Vector3[] normalArray = [];
    Vector2[] uvArray = [];
    Vector2[] uv2Array = [];
    Color[] colorArray = [];
    int[] triangleArray = [];
    Vector3[]? smoothNormals;

    public Mesh(string name = "Mesh") => this.name = name;

    public string name { get; set; }

    /// <summary>Changes whenever the data changes, so the drawing layer knows to upload it again.</summary>
    public int version { get; private set; }

    public Bounds bounds { get; set; }

    public int vertexCount => vertexArray.Length;

    public Vector3[] vertices
    {
        get => vertexArray;
        set { vertexArray = value ?? []; RecalculateBounds(); MarkModified(); }
    }

    /// <summary>One unit normal per vertex; empty until set or recalculated.</summary>
    public Vector3[] normals
    {
        get => normalArray;
        set { normalArray = value ?? []; MarkModified(); }
    }

    public Vector2[] uv
    {
        get => uvArray;
        set { uvArray = value ?? []; MarkModified(); }
    }

    /// <summary>Second texture coordinates, where a surface lies in its <see cref="Lightmap"/>; empty when it has none.</summary>
    public Vector2[] uv2
    {
        get => uv2Array;
        set { uv2Array = value ?? []; MarkModified(); }
    }

    /// <summary>Per-vertex colours multiplied into the material colour; empty means white.</summary>
    public Color[] colors
    {
        get => colorArray;
        set { colorArray = value ?? []; MarkModified(); }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles
    {
        get => triangleArray;
        set { triangleArray = value ?? []; MarkModified(); }
    }

    public int triangleCount => triangleArray.Length / 3;

    public void MarkModified()
    {
        smoothNormals = null;
        version++;
    }

    public void Clear()
    {
        vertexArray = [];
        normalArray = [];
        uvArray = [];
        uv2Array = [];
        colorArray = [];
        triangleArray = [];
        bounds = default;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 lo = vertexArray[0], hi = vertexArray[0];
        foreach (var v in vertexArray)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Normals from the triangles, each vertex averaging the faces it belongs to (weighted by area).</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[vertexArray.Length];
        for (int i = 0; i + 2 < triangleArray.Length; i += 3)
        {
            int a = triangleArray[i], b = triangleArray[i + 1], c = triangleArray[i + 2];
            var face = Vector3.Cross(vertexArray[b] - vertexArray[a], vertexArray[c] - vertexArray[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        for (int i = 0; i < sums.Length; i++)
            sums[i] = sums[i].LengthSquared() > 1e-20f ? Vector3.Normalize(sums[i]) : Vector3.UnitY;
        normals = sums;
    }

    /// <summary>
    /// Normals averaged over all vertices at the same position, so a hull pushed out along them has no
    /// cracks at hard edges (the outline pass draws such a hull).
    /// </summary>
    public Vector3[] GetSmoothNormals()
    {
        if (smoothNormals is not null) return smoothNormals;
        var source = normalArray.Length == vertexArray.Length ? normalArray : ComputedNormals();
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (int i = 0; i < vertexArray.Length; i++)
        {
            var key = Key(vertexArray[i]);
            sums[key] = sums.GetValueOrDefault(key) + source[i];
        }
        var result = new Vector3[vertexArray.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var n = sums[Key(vertexArray[i])];
            result[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : source[i];
        }
        return smoothNormals = result;
    }

    internal Vector3[] ComputedNormals()
    {
        var copy = new Mesh { vertexArray = vertexArray, triangleArray = triangleArray };
        copy.RecalculateNormals();
        return copy.normalArray;
    }

    /// <summary>A shared mesh of the given primitive at its standard size; do not modify it.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        lock (primitives)
        {
            if (!primitives.TryGetValue(type, out var mesh))
                primitives[type] = mesh = MeshBuilder.Create(type);
            return mesh;
        }
    }

    public override string ToString() => name;
}
