using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Merges a level's still meshes into a few big ones after it is built, so hundreds of boxes cost a
/// handful of draw calls: <see cref="Combine"/> groups the renderers that hold still (the rule is
/// <see cref="StaticGeometry"/>'s: what moves — doors, drawers, anything with a rigid body, an animator,
/// an agent or an outline, or what the caller names — stays apart) by layer, material look and a cell of
/// space, and makes one mesh per group under the root. The originals keep their objects and colliders;
/// only their renderers are switched off. Materials that differ only in colour merge, the colours moving
/// into the vertices. What is merged is a picture of the level as it stands: a merged object that is
/// later moved, recoloured or destroyed still shows as it was.
/// </summary>
public static class StaticBatching
{
    /// <summary>Side of the cells of space that merged meshes are split by, in world units, counted from the lowest corner of what is merged.</summary>
    public const float DefaultCellSize = 12f;

    /// <summary>Vertices of one merged mesh at most, so it still draws with 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue;

    readonly record struct GroupKey(int layer, MaterialLook look, Lightmap? lightmap, (int, int, int) cell);

    sealed class Group(Material first)
    {
        public readonly Material First = first;
        public bool OneMaterial = true;
        public readonly List<(MeshRenderer renderer, Material material)> Parts = new();
    }

    /// <summary>
    /// Merges the still meshes under <paramref name="root"/>; <paramref name="moves"/> names more objects
    /// (with everything under them) to leave apart. Returns the merged renderers made.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Combine(GameObject root, Func<GameObject, bool>? moves = null, float cellSize = DefaultCellSize)
    {
        var rootTransform = root.transform;
        var toRoot = rootTransform.worldToLocalMatrix;
        var groups = new Dictionary<GroupKey, Group>();
        var order = new List<Group>();
        var merged = new List<MeshRenderer>();
        var still = StaticGeometry.Collect(root, moves);
        // Cells are counted from the corner of everything merged, so a small level is one cell.
        var corner = new Vector3(float.PositiveInfinity);
        foreach (var renderer in still) corner = Vector3.Min(corner, renderer.bounds.min);
        foreach (var renderer in still)
        {
            var centre = (renderer.bounds.center - corner) / MathF.Max(cellSize, 1e-3f);
            var cell = ((int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y), (int)MathF.Floor(centre.Z));
            foreach (var material in renderer.DrawMaterials)
            {
                var key = new GroupKey(renderer.gameObject.layer, MaterialLook.Of(material!), renderer.lightmap, cell);
                if (!groups.TryGetValue(key, out var group))
                {
                    group = new Group(material!);
                    groups[key] = group;
                    order.Add(group);
                }
                if (!ReferenceEquals(group.First, material)) group.OneMaterial = false;
                group.Parts.Add((renderer, material!));
            }
            merged.Add(renderer);
        }

        var made = new List<MeshRenderer>();
        foreach (var group in order) Build(group, rootTransform, toRoot, made);
        foreach (var renderer in merged) renderer.enabled = false;
        return made;
    }

    static void Build(Group group, Transform root, Matrix4x4 toRoot, List<MeshRenderer> made)
    {
        var material = group.OneMaterial ? group.First : new Material(group.First) { name = $"{group.First.name} (batched)", color = Color.white };
        var first = group.Parts[0].renderer;
        var builder = new Builder(first.lightmap is not null);
        int batch = 0;
        foreach (var (renderer, source) in group.Parts)
        {
            var mesh = renderer.mesh!;
            if (builder.Count > 0 && builder.Count + mesh.vertexCount > MaxVertices)
                made.Add(builder.Finish(root, material, first, ++batch));
            var tint = group.OneMaterial ? Color.white : source.color;
            builder.Add(mesh, renderer.transform.localToWorldMatrix * toRoot, tint);
        }
        if (builder.Count > 0) made.Add(builder.Finish(root, material, first, ++batch));
    }

    sealed class Builder(bool withLightmap)
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<Vector2> uv2s = new();
        readonly List<Color> colors = new();
        readonly List<int> triangles = new();

        public int Count => positions.Count;

        public void Add(Mesh mesh, Matrix4x4 toRoot, Color tint)
        {
            int start = positions.Count;
            var vertices = mesh.vertices;
            var meshNormals = mesh.normals.Length == vertices.Length ? mesh.normals : mesh.ComputedNormals();
            var normalMatrix = Matrix4x4.Invert(toRoot, out var inverse) ? Matrix4x4.Transpose(inverse) : toRoot;
            for (int i = 0; i < vertices.Length; i++)
            {
                positions.Add(Vector3.Transform(vertices[i], toRoot));
                var n = Vector3.TransformNormal(meshNormals[i], normalMatrix);
                normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(mesh.uv.Length == vertices.Length ? mesh.uv[i] : Vector2.Zero);
                if (withLightmap) uv2s.Add(mesh.uv2.Length == vertices.Length ? mesh.uv2[i] : Vector2.Zero);
                colors.Add((mesh.colors.Length == vertices.Length ? mesh.colors[i] : Color.white) * tint);
            }
            // A mirroring transform turns the faces inside out unless the winding is turned too.
            bool mirrored = toRoot.GetDeterminant() < 0f;
            var t = mesh.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                triangles.Add(start + t[i]);
                triangles.Add(start + (mirrored ? t[i + 2] : t[i + 1]));
                triangles.Add(start + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }

        public MeshRenderer Finish(Transform root, Material material, MeshRenderer first, int number)
        {
            var mesh = new Mesh($"Static batch {material.name} {number}")
            {
                vertices = positions.ToArray(),
                normals = normals.ToArray(),
                uv = uvs.ToArray(),
                uv2 = uv2s.ToArray(),
                colors = colors.ToArray(),
                triangles = triangles.ToArray(),
            };
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            uv2s.Clear();
            colors.Clear();
            triangles.Clear();

            var go = new GameObject(mesh.name) { layer = first.gameObject.layer };
            go.transform.SetParent(root, false);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = mesh;
            renderer.sharedMaterial = material;
            renderer.lightmap = first.lightmap;
            return renderer;
        }
    }
}
