using System.Numerics;
using Platform.Rendering;

namespace Platform.Physics;

/// <summary>
/// The triangles of a mesh as a collider, for generated level geometry. Rays hit its triangles from
/// either side. Bodies are pushed out of it, but a mesh collider on a moving body does not collide
/// with anything, and two mesh colliders never touch each other.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    MeshTree? tree;
    Matrix4x4 toWorld = Matrix4x4.Identity;
    Matrix4x4 toLocal = Matrix4x4.Identity;
    Matrix4x4 normalToWorld = Matrix4x4.Identity;
    bool invertible;
    readonly List<int> found = new();

    /// <summary>The mesh whose triangles make the collider. After changing the mesh in place, set it again.</summary>
    public Mesh? sharedMesh
    {
        get => mesh;
        set { mesh = value; tree = null; ShapeChanged(); }
    }

    internal override void Refresh(in Matrix4x4 localToWorld)
    {
        tree = mesh is null ? null : MeshTree.For(mesh);
        toWorld = localToWorld;
        invertible = Matrix4x4.Invert(localToWorld, out toLocal);
        normalToWorld = Matrix4x4.Transpose(toLocal);
        var position = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
        worldBox = tree is null || tree.IsEmpty ? new Aabb(position, position) : tree.Bounds.Transformed(localToWorld);
    }

    bool Usable => tree is not null && !tree.IsEmpty && invertible;

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (!Usable) return false;
        // An affine map keeps the ray's parameter, so a hit at t in the mesh's space is t units along the world ray.
        var localOrigin = Vector3.Transform(origin, toLocal);
        var localDirection = Vector3.TransformNormal(direction, toLocal);
        if (!tree!.Raycast(localOrigin, localDirection, maxDistance, out distance, out int triangle)) return false;
        var n = Vector3.TransformNormal(tree.Local(triangle).Normal, normalToWorld);
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -direction;
        if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
        return true;
    }

    internal override Vector3 ClosestPointShape(Vector3 point)
    {
        if (!Usable) return point;
        var best = point;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < tree!.TriangleCount; i++)
        {
            var t = tree.World(i, toWorld);
            var p = Geometry.ClosestPointOnTriangle(point, t.A, t.B, t.C);
            float d = Vector3.DistanceSquared(p, point);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    /// <summary>The triangles near a world box, in world space.</summary>
    List<int> Near(in Aabb worldArea)
    {
        found.Clear();
        if (Usable) tree!.Query(worldArea.Transformed(toLocal), found);
        return found;
    }

    internal override bool Overlaps(in Capsule capsule)
    {
        foreach (int i in Near(capsule.Bounds()))
            if (ShapePairs.Overlaps(capsule, tree!.World(i, toWorld))) return true;
        return false;
    }

    internal override bool Overlaps(in Obb box)
    {
        foreach (int i in Near(box.Bounds()))
            if (Separation.BoxTriangle(box, tree!.World(i, toWorld), out _, out _)) return true;
        return false;
    }

    internal override bool Overlaps(Collider other) => other is not MeshCollider && other.Overlaps(this);

    internal override bool Contact(in Capsule body, Vector3 velocity, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        foreach (int i in Near(body.Bounds()))
            if (ShapePairs.Contact(body, tree!.World(i, toWorld), velocity, out var n, out float d) && d > depth)
            {
                normal = n;
                depth = d;
            }
        return depth > 0f;
    }

    internal override bool Contact(in Obb body, Vector3 velocity, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        foreach (int i in Near(body.Bounds()))
            if (Separation.BoxTriangle(body, tree!.World(i, toWorld), out var n, out float d) && d > depth)
            {
                normal = n;
                depth = d;
            }
        return depth > 0f;
    }

    internal override bool ContactAgainst(Collider other, Vector3 velocity, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        return false;
    }

    internal override float Thickness => float.PositiveInfinity;
}
