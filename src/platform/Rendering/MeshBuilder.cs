using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Makes the built-in shapes as low-polygon meshes with normals and texture coordinates. Texture
/// coordinates have v = 0 at the top of the picture. Faces wind counter-clockwise seen from outside.
/// </summary>
public static class MeshBuilder
{
    public const int DefaultSegments = 16;

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f),
        PrimitiveType.Capsule => Capsule(0.5f, 2f),
        PrimitiveType.Plane => Plane(10f, 10f),
        PrimitiveType.Quad => Quad(1f, 1f),
        PrimitiveType.Cone => Cone(0.5f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>A box of the given size: 24 vertices, so each face has its own flat normal.</summary>
    public static Mesh Cube(Vector3 size)
    {
        var b = new Builder("Cube");
        var h = size * 0.5f;
        // Each face: its normal and two in-plane axes u (right) and v (up) with u x v = normal.
        b.Face(new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        b.Face(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        b.Face(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(0, 0, -h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        return b.Build();
    }

    /// <summary>A flat rectangle on the XZ plane facing +Y, split into a grid of cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1)
    {
        var b = new Builder("Plane");
        b.Grid(Vector3.Zero, new Vector3(width, 0, 0), new Vector3(0, 0, -depth), Vector3.UnitY, Math.Max(1, cellsX), Math.Max(1, cellsZ));
        return b.Build();
    }

    /// <summary>A rectangle on the XY plane facing +Z, the side a camera looking along -Z sees.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder("Quad");
        b.Grid(Vector3.Zero, new Vector3(width, 0, 0), new Vector3(0, height, 0), Vector3.UnitZ, 1, 1);
        return b.Build();
    }

    public static Mesh Sphere(float radius, int segments = DefaultSegments, int rings = 12)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder("Sphere");
        var rows = new List<(float theta, float offset)>();
        for (int i = 0; i <= rings; i++) rows.Add((MathF.PI * i / rings, 0f));
        b.Revolve(radius, rows, segments, radius);
        return b.Build();
    }

    /// <summary>A capsule standing on Y: a cylinder of the given total height with half-sphere ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments = DefaultSegments, int ringsPerCap = 6)
    {
        segments = Math.Max(3, segments);
        ringsPerCap = Math.Max(1, ringsPerCap);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder("Capsule");
        var rows = new List<(float theta, float offset)>();
        for (int i = 0; i <= ringsPerCap; i++) rows.Add((MathF.PI * 0.5f * i / ringsPerCap, half));
        for (int i = 0; i <= ringsPerCap; i++) rows.Add((MathF.PI * 0.5f * (1f + (float)i / ringsPerCap), -half));
        b.Revolve(radius, rows, segments, half + radius);
        return b.Build();
    }

    public static Mesh Cylinder(float radius, float height, int segments = DefaultSegments)
    {
        segments = Math.Max(3, segments);
        var b = new Builder("Cylinder");
        float top = height * 0.5f, bottom = -height * 0.5f;
        int start = b.Count;
        for (int j = 0; j <= segments; j++)
        {
            var dir = Around(j, segments);
            float u = (float)j / segments;
            b.Vertex(dir * radius + new Vector3(0, top, 0), dir, new Vector2(u, 0f));
            b.Vertex(dir * radius + new Vector3(0, bottom, 0), dir, new Vector2(u, 1f));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = start + j * 2, bb = a + 1, c = a + 3, d = a + 2;
            b.Triangle(a, bb, c);
            b.Triangle(a, c, d);
        }
        b.Cap(top, radius, segments, up: true);
        b.Cap(bottom, radius, segments, up: false);
        return b.Build();
    }

    /// <summary>A cone standing on Y: the base circle at -height/2, the tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = DefaultSegments)
    {
        segments = Math.Max(3, segments);
        var b = new Builder("Cone");
        float top = height * 0.5f, bottom = -height * 0.5f;
        for (int j = 0; j < segments; j++)
        {
            // The tip is repeated per side so each side keeps a normal halfway between its edges.
            var mid = Around(j + 0.5f, segments);
            var d0 = Around(j, segments);
            var d1 = Around(j + 1, segments);
            static Vector3 SideNormal(Vector3 dir, float r, float h) => Vector3.Normalize(new Vector3(dir.X * h, r, dir.Z * h));
            int tip = b.Vertex(new Vector3(0, top, 0), SideNormal(mid, radius, height), new Vector2((j + 0.5f) / segments, 0f));
            int e0 = b.Vertex(d0 * radius + new Vector3(0, bottom, 0), SideNormal(d0, radius, height), new Vector2((float)j / segments, 1f));
            int e1 = b.Vertex(d1 * radius + new Vector3(0, bottom, 0), SideNormal(d1, radius, height), new Vector2((j + 1f) / segments, 1f));
            b.Triangle(tip, e0, e1);
        }
        b.Cap(bottom, radius, segments, up: false);
        return b.Build();
    }

    /// <summary>Unit direction on the XZ plane, turning counter-clockwise seen from above, starting at +X.</summary>
    static Vector3 Around(float step, int steps)
    {
        float phi = MathF.Tau * step / steps;
        return new Vector3(MathF.Cos(phi), 0f, -MathF.Sin(phi));
    }

    sealed class Builder(string name)
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> indices = new();

        public int Count => positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>One face of a box: centre offset <paramref name="n"/>, half axes u (right) and v (up).</summary>
        public void Face(Vector3 n, Vector3 u, Vector3 v) => Grid(n, u * 2f, v * 2f, Vector3.Normalize(n), 1, 1);

        /// <summary>A flat grid centred at <paramref name="center"/> spanning u (right) by v (up), facing u x v.</summary>
        public void Grid(Vector3 center, Vector3 u, Vector3 v, Vector3 normal, int cellsU, int cellsV)
        {
            int start = Count;
            for (int y = 0; y <= cellsV; y++)
                for (int x = 0; x <= cellsU; x++)
                {
                    float s = (float)x / cellsU, t = (float)y / cellsV;
                    Vertex(center + u * (s - 0.5f) + v * (t - 0.5f), normal, new Vector2(s, 1f - t));
                }
            int row = cellsU + 1;
            for (int y = 0; y < cellsV; y++)
                for (int x = 0; x < cellsU; x++)
                {
                    int a = start + y * row + x, b = a + 1, c = a + row + 1, d = a + row;
                    Triangle(a, b, c);
                    Triangle(a, c, d);
                }
        }

        /// <summary>
        /// Rows of a surface of revolution from the top down: each row at polar angle theta (0 = up)
        /// on a sphere of the given radius, lifted by its offset. Rows at the poles shrink to a point.
        /// </summary>
        public void Revolve(float radius, List<(float theta, float offset)> rows, int segments, float halfHeight)
        {
            int start = Count;
            foreach (var (theta, offset) in rows)
            {
                float y = MathF.Cos(theta), ring = MathF.Sin(theta);
                for (int j = 0; j <= segments; j++)
                {
                    var dir = Around(j, segments) * ring + new Vector3(0, y, 0);
                    var p = dir * radius + new Vector3(0, offset, 0);
                    float v = halfHeight > 0 ? 0.5f - p.Y / (2f * halfHeight) : 0.5f;
                    Vertex(p, Vector3.Normalize(dir), new Vector2((float)j / segments, v));
                }
            }
            int stride = segments + 1;
            for (int i = 0; i + 1 < rows.Count; i++)
            {
                bool topPole = MathF.Sin(rows[i].theta) < 1e-5f;
                bool bottomPole = MathF.Sin(rows[i + 1].theta) < 1e-5f;
                for (int j = 0; j < segments; j++)
                {
                    // a, d on this row and b, c below: theta grows downwards, phi to the side.
                    int a = start + i * stride + j, b = a + stride, c = b + 1, d = a + 1;
                    if (!bottomPole) Triangle(a, b, c);
                    if (!topPole) Triangle(a, c, d);
                }
            }
        }

        /// <summary>A flat disc closing a cylinder or cone at height y.</summary>
        public void Cap(float y, float radius, int segments, bool up)
        {
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            int center = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            int first = Count;
            for (int j = 0; j <= segments; j++)
            {
                var dir = Around(j, segments);
                Vertex(dir * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            }
            for (int j = 0; j < segments; j++)
            {
                if (up) Triangle(center, first + j, first + j + 1);
                else Triangle(center, first + j + 1, first + j);
            }
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name)
            {
                vertices = positions.ToArray(),
                normals = normals.ToArray(),
                uv = uvs.ToArray(),
                triangles = indices.ToArray(),
            };
            return mesh;
        }
    }
}
