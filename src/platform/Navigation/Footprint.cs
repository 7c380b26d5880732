using System.Numerics;
using Platform.Core;

namespace Platform.Navigation;

/// <summary>
/// A box as the navigation grid sees it: a rectangle on the ground turned about the vertical axis,
/// and the height range it fills.
/// </summary>
internal readonly struct Footprint
{
    readonly Vector2 center;
    readonly Vector2 half;
    readonly float cos, sin;

    public Footprint(Vector3 center, Vector3 size, float yawDegrees)
    {
        this.center = new Vector2(center.X, center.Z);
        half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f;
        float yaw = yawDegrees * MathF.PI / 180f;
        cos = MathF.Cos(yaw);
        sin = MathF.Sin(yaw);
        Bottom = center.Y - MathF.Abs(size.Y) * 0.5f;
        Top = center.Y + MathF.Abs(size.Y) * 0.5f;
    }

    /// <summary>A unit cube placed by a transform (as the built-in cube primitive is).</summary>
    public static Footprint FromUnitCube(Transform box)
    {
        var m = box.localToWorldMatrix;
        var right = new Vector3(m.M11, m.M12, m.M13);
        var up = new Vector3(m.M21, m.M22, m.M23);
        var back = new Vector3(m.M31, m.M32, m.M33);
        var centre = m.Translation;
        if (MathF.Abs(Vector3.Normalize(up).Y) > 0.999f)
        {
            // Upright: an exact turned rectangle.
            float yaw = MathF.Atan2(-right.Z, right.X) * 180f / MathF.PI;
            return new Footprint(centre, new Vector3(right.Length(), up.Length(), back.Length()), yaw);
        }
        // Tilted: the box's axis-aligned bounds, which covers at least the box.
        var extent = (Abs(right) + Abs(up) + Abs(back)) * 0.5f;
        return new Footprint(centre, extent * 2f, 0f);
    }

    public float Bottom { get; }
    public float Top { get; }

    /// <summary>Ground-plane bounds (min x, min z, max x, max z), grown by <paramref name="margin"/>.</summary>
    public (float minX, float minZ, float maxX, float maxZ) Bounds(float margin)
    {
        float ex = MathF.Abs(cos) * half.X + MathF.Abs(sin) * half.Y + margin;
        float ez = MathF.Abs(sin) * half.X + MathF.Abs(cos) * half.Y + margin;
        return (center.X - ex, center.Y - ez, center.X + ex, center.Y + ez);
    }

    /// <summary>True if the ground point lies within <paramref name="margin"/> of the rectangle (inside counts).</summary>
    public bool Covers(float x, float z, float margin)
    {
        float dx = x - center.X, dz = z - center.Y;
        // Into the rectangle's own axes: its x axis is the world x turned by the yaw.
        float lx = dx * cos - dz * sin;
        float lz = dx * sin + dz * cos;
        float ox = MathF.Max(MathF.Abs(lx) - half.X, 0f);
        float oz = MathF.Max(MathF.Abs(lz) - half.Y, 0f);
        if (margin <= 0f) return ox <= 0f && oz <= 0f;
        return ox * ox + oz * oz < margin * margin;
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
