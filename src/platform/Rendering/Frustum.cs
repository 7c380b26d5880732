using System.Numerics;

namespace Platform.Rendering;

/// <summary>The six planes of a camera's view volume, for skipping what lies wholly outside it.</summary>
internal readonly struct Frustum
{
    readonly Plane[] planes;

    /// <summary>From a view-projection matrix in the row-vector convention with depth from 0 to 1.</summary>
    public Frustum(Matrix4x4 m)
    {
        // Each plane is a sum or difference of the matrix's columns (clip-space inequalities).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes =
        [
            Normalized(c4 + c1), Normalized(c4 - c1),
            Normalized(c4 + c2), Normalized(c4 - c2),
            Normalized(c3), Normalized(c4 - c3),
        ];
    }

    static Plane Normalized(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>False only when the box is entirely outside one of the planes.</summary>
    public bool Intersects(Bounds box)
    {
        if (planes is null) return true;
        var c = box.center;
        var e = box.extents;
        foreach (var p in planes)
        {
            float reach = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
            if (Vector3.Dot(p.Normal, c) + p.D < -reach) return false;
        }
        return true;
    }
}
