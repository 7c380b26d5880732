/*
 * Sorts a mesh's triangles into a binary tree of boxes, so that a ray or box query tests only
 * those near it. For hands out the cached tree, or builds one when the mesh's version differs; the
 * constructor copies the geometry, then Build reorders the order array and appends nodes depth
 * first. Raycast, Occluded and Query walk those nodes with a small local stack and reach triangles
 * through order. The arrays and nodes stay as they are after construction, and all but World work
 * in the mesh's own space.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Rendering;

namespace Platform.Physics;

/// <summary>
/// The triangles of a mesh in a bounding-volume tree of its own space, built once per mesh and
/// version and shared by every collider that uses the mesh.
/// </summary>
internal sealed class MeshTree
{
    const int LeafSize = 4;
    /// <summary>
    /// Keys are held weakly, so caching a tree does not keep its mesh alive.
    /// </summary>
    static readonly ConditionalWeakTable<Mesh, MeshTree> cache = new();

    /// <summary>
    /// A leaf has count &gt; 0 and owns order[start .. start+count). An inner node has count 0, its
    /// left child at its own index + 1 and its right child at right.
    /// </summary>
    struct Node
    {
        public Aabb box;
        public int start;
        public int count;
        public int right;
    }

    readonly Vector3[] vertices;
    readonly int[] indices;
    /// <summary>
    /// A permutation of triangle numbers that lets each leaf own one contiguous run. The numbers
    /// themselves never change, so indices is still read at triangle * 3.
    /// </summary>
    readonly int[] order;
    readonly List<Node> nodes = new();
    readonly int version;

    MeshTree(Mesh mesh)
    {
        version = mesh.version;
        // Copied because the boxes are computed from these positions; a later edit of the mesh's
        // array must not move vertices out of their boxes.
        vertices = (Vector3[])mesh.vertices.Clone();
        var triangles = mesh.triangles;
        int count = 0;
        // Indices that point outside the vertex list are dropped rather than trusted.
        var kept = new List<int>(triangles.Length);
        // One or two indices left over at the end are ignored: 7 indices give two triangles.
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // As uint a negative index becomes huge, so one comparison checks both ends. Dropping
            // a triangle shifts the numbers of those after it, so they can differ from the mesh's
            // own.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
            count++;
        }
        indices = kept.ToArray();
        order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        if (count > 0) Build(0, count);
    }

    public static MeshTree For(Mesh mesh)
    {
        // A collider that already holds an older tree keeps it until its Refresh asks here again.
        if (cache.TryGetValue(mesh, out var tree) && tree.version == mesh.version) return tree;
        tree = new MeshTree(mesh);
        cache.AddOrUpdate(mesh, tree);
        return tree;
    }

    public int TriangleCount => order.Length;

    public bool IsEmpty => order.Length == 0;

    /// <summary>
    /// Build adds a parent before its children, so node 0 is the root and its box covers every kept
    /// triangle.
    /// </summary>
    public Aabb Bounds => nodes.Count > 0 ? nodes[0].box : default;

    public Triangle Local(int triangle)
        => new(vertices[indices[triangle * 3]], vertices[indices[triangle * 3 + 1]], vertices[indices[triangle * 3 + 2]]);

    public Triangle World(int triangle, in Matrix4x4 m)
        => new(Vector3.Transform(vertices[indices[triangle * 3]], m),
               Vector3.Transform(vertices[indices[triangle * 3 + 1]], m),
               Vector3.Transform(vertices[indices[triangle * 3 + 2]], m));

    /// <summary>Nearest triangle a ray crosses (from either side) within <paramref name="maxT"/>, in the ray's own parameter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out int triangle)
    {
        // Shrinks to the nearest hit so far. After a miss it still holds maxT, so only the return
        // value tells whether something was hit.
        t = maxT;
        triangle = -1;
        if (nodes.Count == 0) return false;
        var inverse = Aabb.InverseOf(direction);
        // Each level leaves at most one extra entry waiting, and halving keeps the tree shallow: a
        // million triangles make 18 levels and need 19 entries.
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            var node = nodes[index];
            // Tested when popped, with the current t, so a hit found meanwhile also rules out
            // nodes pushed before it.
            if (float.IsPositiveInfinity(node.box.RayEntry(origin, inverse, t))) continue;
            if (node.count > 0)
            {
                for (int i = node.start; i < node.start + node.count; i++)
                {
                    var tri = Local(order[i]);
                    if (Geometry.RayTriangle(origin, direction, tri.A, tri.B, tri.C, out float hit) && hit <= t)
                    {
                        t = hit;
                        triangle = order[i];
                    }
                }
                continue;
            }
            if (top + 2 > stack.Length) continue;
            // The right child goes in first so that the left is popped first. This order is not by
            // distance; the shrinking t is what makes the result the nearest.
            stack[top++] = node.right;
            stack[top++] = index + 1;
        }
        return triangle >= 0;
    }

    /// <summary>Whether the ray crosses any triangle within <paramref name="maxT"/>; stops at the first one found.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Occluded(Vector3 origin, Vector3 direction, float maxT)
    {
        if (nodes.Count == 0) return false;
        var inverse = Aabb.InverseOf(direction);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            var node = nodes[index];
            // The limit stays at maxT here, since the first hit ends the search.
            if (float.IsPositiveInfinity(node.box.RayEntry(origin, inverse, maxT))) continue;
            if (node.count > 0)
            {
                for (int i = node.start; i < node.start + node.count; i++)
                {
                    var tri = Local(order[i]);
                    if (Geometry.RayTriangle(origin, direction, tri.A, tri.B, tri.C, out float hit) && hit <= maxT) return true;
                }
                continue;
            }
            if (top + 2 > stack.Length) continue;
            stack[top++] = node.right;
            stack[top++] = index + 1;
        }
        return false;
    }

    /// <summary>Adds the triangles whose boxes overlap <paramref name="box"/> (in the mesh's space).</summary>
    public void Query(in Aabb box, List<int> results)
    {
        // Results are appended, so the caller clears the list. A triangle lies in just one leaf
        // and is added at most once.
        if (nodes.Count == 0) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            var node = nodes[index];
            if (!node.box.Overlaps(box)) continue;
            if (node.count > 0)
            {
                // A leaf's box spans up to four triangles, so each one's own box is tested too.
                // That is still only a box test; the exact shape test is the caller's.
                for (int i = node.start; i < node.start + node.count; i++)
                    if (Local(order[i]).Bounds().Overlaps(box)) results.Add(order[i]);
                continue;
            }
            if (top + 2 > stack.Length) continue;
            stack[top++] = node.right;
            stack[top++] = index + 1;
        }
    }

    /// <summary>Builds the subtree of order[start .. start+count) depth first: a node's left child follows it directly.</summary>
    int Build(int start, int count)
    {
        int index = nodes.Count;
        var box = TriangleBounds(start, count);
        if (count <= LeafSize)
        {
            nodes.Add(new Node { box = box, start = start, count = count, right = -1 });
            return index;
        }
        // Holds the parent's place so that the left child lands at index + 1. It is filled in
        // below, once the right child's index is known.
        nodes.Add(default);
        // Split at the median centroid along the longest side of the centroids' box.
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            var c = Centroid(order[i]);
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        var extent = hi - lo;
        // Ties go to the earlier axis: an extent of (2, 5, 5) picks Y.
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var keys = new float[count];
        var items = new int[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = order[start + i];
            keys[i] = Geometry.Component(Centroid(items[i]), axis);
        }
        Array.Sort(keys, items);
        Array.Copy(items, 0, order, start, count);
        // Splitting by count rather than position ends the recursion even when all centroids
        // coincide. Five triangles become 2 and 3, so neither side is empty.
        int half = count / 2;
        Build(start, half);
        int right = Build(start + half, count - half);
        nodes[index] = new Node { box = box, start = start, count = 0, right = right };
        return index;
    }

    Vector3 Centroid(int triangle)
    {
        var t = Local(triangle);
        return (t.A + t.B + t.C) / 3f;
    }

    /// <summary>
    /// Needs count of at least 1, because the first triangle seeds the box.
    /// </summary>
    Aabb TriangleBounds(int start, int count)
    {
        var box = Local(order[start]).Bounds();
        for (int i = start + 1; i < start + count; i++) box = Aabb.Union(box, Local(order[i]).Bounds());
        return box;
    }
}
