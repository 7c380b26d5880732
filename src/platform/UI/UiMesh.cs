using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>Triangles a graphic is made of, in its local space; the painter maps them to the screen.</summary>
public sealed class UiMesh
{
    readonly List<UiVertex> vertices = new();
    readonly List<int> indices = new();

    public IReadOnlyList<UiVertex> Vertices => vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Indices => indices;

    public int TriangleCount => indices.Count / 3;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        vertices.Add(new UiVertex(position, uv, color));
        return vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>The corners of triangle <paramref name="index"/>.</summary>
    public (Vector2 a, Vector2 b, Vector2 c) Triangle(int index)
        => (vertices[indices[index * 3]].position, vertices[indices[index * 3 + 1]].position, vertices[indices[index * 3 + 2]].position);

    /// <summary>Adds a convex polygon as a fan, with texture coordinates taken from the position inside <paramref name="uvRect"/>.</summary>
    public void AddConvexPolygon(IReadOnlyList<Vector2> polygon, Rect uvRect, Color color)
    {
        if (polygon.Count < 3) return;
        int first = vertices.Count;
        foreach (var p in polygon) AddVertex(p, UvOf(p, uvRect), color);
        for (int i = 1; i < polygon.Count - 1; i++) AddTriangle(first, first + i, first + i + 1);
    }

    internal static Vector2 UvOf(Vector2 p, Rect r)
        => new(r.width == 0f ? 0f : (p.X - r.x) / r.width, r.height == 0f ? 0f : (p.Y - r.y) / r.height);
}
