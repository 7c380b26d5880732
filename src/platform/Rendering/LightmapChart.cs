using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// One flat piece of a baked surface and its rectangle in the lightmap: triangles joined by shared
/// edges that face the same way, laid flat on their plane. The rectangle has a border of one texel
/// copied from the edge, so filtering never reads a neighbour's light.
/// </summary>
internal sealed class LightmapChart
{
    public const int Border = 1;

    public required int[] Triangles { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 U { get; init; }
    public Vector3 V { get; init; }
    /// <summary>Lowest corner and size of the chart on its plane (along U and V), in world units.</summary>
    public Vector2 Min { get; init; }
    public Vector2 Extent { get; init; }

    /// <summary>Texels inside the border, and where the surface starts within them.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public Vector2 Offset { get; private set; }
    public float Density { get; private set; }

    /// <summary>Corner of the rectangle (border included) in the lightmap.</summary>
    public int X { get; set; }
    public int Y { get; set; }

    public int PaddedWidth => Width + 2 * Border;
    public int PaddedHeight => Height + 2 * Border;

    public Vector2 Flat(Vector3 world) => new(Vector3.Dot(world, U), Vector3.Dot(world, V));

    public void Size(float density)
    {
        Density = density;
        Width = Math.Max(1, (int)MathF.Ceiling(Extent.X * density - 1e-3f));
        Height = Math.Max(1, (int)MathF.Ceiling(Extent.Y * density - 1e-3f));
        Offset = new Vector2((Width - Extent.X * density) * 0.5f, (Height - Extent.Y * density) * 0.5f);
    }

    /// <summary>Where a point of the chart lies in the lightmap, in texels.</summary>
    public Vector2 TexelOf(Vector3 world)
        => new Vector2(X + Border, Y + Border) + Offset + (Flat(world) - Min) * Density;

    /// <summary>The point on the chart's plane (along U, V) under the centre of an inner texel.</summary>
    public Vector2 FlatAt(int i, int j) => Min + (new Vector2(i + 0.5f, j + 0.5f) - Offset) / Density;

    /// <summary>
    /// The charts of a mesh whose corners are at <paramref name="world"/>: triangles sharing an edge
    /// whose faces point the same way form one chart.
    /// </summary>
    public static List<LightmapChart> Of(int[] triangles, Vector3[] world)
    {
        int count = triangles.Length / 3;
        var faces = new Vector3[count];
        var parent = new int[count];
        for (int t = 0; t < count; t++)
        {
            parent[t] = t;
            faces[t] = Vector3.Cross(world[triangles[t * 3 + 1]] - world[triangles[t * 3]], world[triangles[t * 3 + 2]] - world[triangles[t * 3]]);
        }
        int Find(int t)
        {
            while (parent[t] != t) t = parent[t] = parent[parent[t]];
            return t;
        }
        bool SameWay(int a, int b)
        {
            float la = faces[a].Length(), lb = faces[b].Length();
            if (la < 1e-12f || lb < 1e-12f) return false;
            return Vector3.Dot(faces[a], faces[b]) > 0.999f * la * lb;
        }

        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < count; t++)
            for (int e = 0; e < 3; e++)
            {
                int a = triangles[t * 3 + e], b = triangles[t * 3 + (e + 1) % 3];
                var key = (Math.Min(a, b), Math.Max(a, b));
                if (!edges.TryGetValue(key, out int other)) edges[key] = t;
                else if (SameWay(t, other)) parent[Find(t)] = Find(other);
            }

        var members = new Dictionary<int, List<int>>();
        var order = new List<int>();
        for (int t = 0; t < count; t++)
        {
            int root = Find(t);
            if (!members.TryGetValue(root, out var list))
            {
                members[root] = list = new List<int>();
                order.Add(root);
            }
            list.Add(t);
        }

        var charts = new List<LightmapChart>(order.Count);
        foreach (int root in order)
        {
            var list = members[root];
            var sum = Vector3.Zero;
            foreach (int t in list) sum += faces[t];
            var normal = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : Vector3.UnitY;
            var up = MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            var u = Vector3.Normalize(Vector3.Cross(up, normal));
            var v = Vector3.Cross(normal, u);
            var lo = new Vector2(float.PositiveInfinity);
            var hi = new Vector2(float.NegativeInfinity);
            foreach (int t in list)
                for (int k = 0; k < 3; k++)
                {
                    var p = world[triangles[t * 3 + k]];
                    var f = new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v));
                    lo = Vector2.Min(lo, f);
                    hi = Vector2.Max(hi, f);
                }
            charts.Add(new LightmapChart { Triangles = list.ToArray(), Normal = normal, U = u, V = v, Min = lo, Extent = hi - lo });
        }
        return charts;
    }

    /// <summary>
    /// Places the charts in rows (tallest first) in a picture about as wide as it is high; returns its size.
    /// </summary>
    public static (int width, int height) Pack(List<LightmapChart> charts)
    {
        long area = 0;
        int widest = 1;
        foreach (var c in charts)
        {
            area += (long)c.PaddedWidth * c.PaddedHeight;
            widest = Math.Max(widest, c.PaddedWidth);
        }
        int width = Math.Max(widest, (int)MathF.Ceiling(MathF.Sqrt(area * 1.15f)));
        width = (width + 3) / 4 * 4;
        var sorted = charts.OrderByDescending(c => c.PaddedHeight).ThenByDescending(c => c.PaddedWidth).ToList();
        int x = 0, y = 0, row = 0;
        foreach (var c in sorted)
        {
            if (x + c.PaddedWidth > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            c.X = x;
            c.Y = y;
            x += c.PaddedWidth;
            row = Math.Max(row, c.PaddedHeight);
        }
        return (width, Math.Max(1, y + row));
    }

    /// <summary>
    /// The point and corner weights of the chart's triangle under an inner texel: the triangle holding it,
    /// else the nearest, with the point moved onto that triangle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (int triangle, Vector3 weights) Locate(Vector2 flat, int[] triangles, Vector3[] world)
    {
        int best = Triangles[0];
        Vector3 bestWeights = new(1f, 0f, 0f);
        float bestScore = float.NegativeInfinity;
        foreach (int t in Triangles)
        {
            var a = Flat(world[triangles[t * 3]]);
            var b = Flat(world[triangles[t * 3 + 1]]);
            var c = Flat(world[triangles[t * 3 + 2]]);
            var w = Lightmap.Barycentric(new Vector3(flat, 0f), new Vector3(a, 0f), new Vector3(b, 0f), new Vector3(c, 0f));
            float score = MathF.Min(w.X, MathF.Min(w.Y, w.Z));
            if (score <= bestScore) continue;
            bestScore = score;
            best = t;
            bestWeights = w;
            if (score >= 0f) break;
        }
        if (bestScore < 0f)
        {
            var clamped = Vector3.Max(bestWeights, Vector3.Zero);
            float sum = clamped.X + clamped.Y + clamped.Z;
            bestWeights = sum > 1e-6f ? clamped / sum : new Vector3(1f / 3f);
        }
        return (best, bestWeights);
    }
}
