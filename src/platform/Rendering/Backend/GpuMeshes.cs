/*
 * Caches uploaded meshes, with one entry per mesh object holding up to one copy per variant. Get
 * finds or makes the entry, drops its copies when the mesh's version has moved on, and has Upload
 * build the wanted variant if it is absent. Get also stamps the entry with the frame, which
 * ReleaseUnusedSince uses to free meshes that are no longer drawn. Copies belong to this cache: a
 * handle from Get is no longer valid once its entry is unloaded.
 */
using System.Numerics;
using Platform.Diagnostics;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Platform.Rendering.Backend;

/// <summary>Which GPU copy of a mesh: plain, for instanced drawing, or with smoothed normals for outlines.</summary>
internal enum MeshVariant { Plain, Instanced, Outline }

/// <summary>
/// GPU copies of meshes, made on first use and again when a mesh changes. Instanced drawing gets its
/// own copy because raylib attaches the instance buffer to the mesh's vertex array, which then confuses
/// plain drawing of the same copy.
/// </summary>
internal sealed class GpuMeshes
{
    sealed class Entry
    {
        /// <summary>
        /// Indexed by the numeric value of MeshVariant, so the length must cover its largest value.
        /// </summary>
        public readonly RlMesh?[] Copies = new RlMesh?[3];
        public int Version;
        public long LastUsed;
        /// <summary>
        /// Shared by the variants, since Upload rejects a mesh for its vertices and indices alone.
        /// It stops a broken mesh from being checked and logged again on each draw, until its
        /// version changes.
        /// </summary>
        public bool Failed;
    }

    /// <summary>
    /// Keyed by object identity; changes of content are seen through the version instead.
    /// </summary>
    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Counts copies, not meshes: one mesh drawn plain and outlined counts as 2.
    /// </summary>
    public int Count => entries.Sum(e => e.Value.Copies.Count(c => c.HasValue));

    /// <summary>The GPU copy to draw, or null when the mesh cannot be drawn (empty or broken data).</summary>
    public RlMesh? Get(Mesh mesh, MeshVariant variant, long frame)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = mesh.version };
            entries[mesh] = entry;
        }
        else if (entry.Version != mesh.version)
        {
            // The copies of all variants came from the old data, so they go together.
            Unload(entry);
            entry.Version = mesh.version;
            entry.Failed = false;
        }
        entry.LastUsed = frame;
        if (entry.Failed) return null;
        // A ref to the array slot, so the assignment below stores the new copy in the entry.
        ref var copy = ref entry.Copies[(int)variant];
        if (copy is null)
        {
            copy = Upload(mesh, variant);
            if (copy is null) entry.Failed = true;
        }
        return copy;
    }

    /// <summary>Frees the copies of meshes not drawn since <paramref name="frame"/>.</summary>
    public void ReleaseUnusedSince(long frame)
    {
        // Loops over a snapshot because entries are removed on the way.
        foreach (var (mesh, entry) in entries.ToArray())
        {
            // A mesh last used in exactly this frame is kept.
            if (entry.LastUsed >= frame) continue;
            Unload(entry);
            entries.Remove(mesh);
        }
    }

    public void ReleaseAll()
    {
        foreach (var entry in entries.Values) Unload(entry);
        entries.Clear();
    }

    static void Unload(Entry entry)
    {
        for (int i = 0; i < entry.Copies.Length; i++)
        {
            if (entry.Copies[i] is { } copy) Raylib.UnloadMesh(copy);
            // Clearing the slot keeps a copy from being freed twice and makes the next Get upload
            // again.
            entry.Copies[i] = null;
        }
    }

    static unsafe RlMesh? Upload(Mesh mesh, MeshVariant variant)
    {
        var vertices = mesh.vertices;
        var indices = mesh.triangles;
        // Too little data for one triangle is refused without a log message.
        if (vertices.Length == 0 || indices.Length < 3) return null;
        // One bad index would read outside the vertex arrays below. The cast to uint also catches
        // negatives, as -1 becomes 4294967295.
        foreach (int index in indices)
            if ((uint)index >= (uint)vertices.Length)
            {
                Log.Error($"mesh '{mesh.name}' has a triangle index {index} beyond its {vertices.Length} vertices; it is not drawn");
                return null;
            }

        var normals = variant == MeshVariant.Outline ? mesh.GetSmoothNormals()
            : mesh.normals.Length == vertices.Length ? mesh.normals : mesh.ComputedNormals();
        // Optional data counts only with one value per vertex. Otherwise uv falls back to zero,
        // colours to white, and uv2 gets no buffer.
        var uvs = mesh.uv.Length == vertices.Length ? mesh.uv : null;
        var uv2s = mesh.uv2.Length == vertices.Length ? mesh.uv2 : null;
        var colors = mesh.colors.Length == vertices.Length ? mesh.colors : null;

        // raylib indexes with 16 bits; bigger meshes are sent as plain triangle lists.
        bool indexed = vertices.Length <= ushort.MaxValue;
        // Up to 65535 vertices the highest index is 65534, which fits a ushort. A mesh with 70000
        // vertices and 300000 indices becomes 300000 unshared vertices instead.
        int count = indexed ? vertices.Length : indices.Length;
        int Source(int i) => indexed ? i : indices[i];

        // The buffers come from raylib's allocator because UnloadMesh frees them with its
        // counterpart.
        var gpu = new RlMesh
        {
            VertexCount = count,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
            TexCoords2 = uv2s is null ? null : (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
        };
        for (int i = 0; i < count; i++)
        {
            int s = Source(i);
            var p = vertices[s];
            var n = normals[s];
            var t = uvs?[s] ?? Vector2.Zero;
            gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
            gpu.Normals[i * 3] = n.X; gpu.Normals[i * 3 + 1] = n.Y; gpu.Normals[i * 3 + 2] = n.Z;
            gpu.TexCoords[i * 2] = t.X; gpu.TexCoords[i * 2 + 1] = t.Y;
            if (uv2s is not null)
            {
                gpu.TexCoords2[i * 2] = uv2s[s].X;
                gpu.TexCoords2[i * 2 + 1] = uv2s[s].Y;
            }
            var c = colors?[s] ?? Platform.Core.Color.white;
            gpu.Colors[i * 4] = ToByte(c.r); gpu.Colors[i * 4 + 1] = ToByte(c.g);
            gpu.Colors[i * 4 + 2] = ToByte(c.b); gpu.Colors[i * 4 + 3] = ToByte(c.a);
        }
        // For an expanded mesh Indices stays null, which makes raylib draw the vertices in
        // sequence.
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int i = 0; i < indices.Length; i++) gpu.Indices[i] = (ushort)indices[i];
        }
        // Runs after the arrays are filled, and by ref because raylib writes the buffer ids into
        // the struct; false asks for static buffers.
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>
    /// Rounds and then clamps: 0.5 becomes 128, 1.2 becomes 255 and negatives become 0.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
