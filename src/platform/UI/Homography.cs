using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The map from a UI object's flat local space (z = 0) to screen pixels: an affine map for screen
/// canvases, a perspective one for world canvases. Kept as the three rows of a 4x4 matrix that act on
/// (x, y, 1), so it can be applied and inverted in 2D.
/// </summary>
internal readonly struct Homography
{
    // Row-vector convention, like System.Numerics: (x, y, 1) * H = (X, Y, W); screen = (X / W, Y / W).
    readonly float m11, m12, m13, m21, m22, m23, m31, m32, m33;

    Homography(float m11, float m12, float m13, float m21, float m22, float m23, float m31, float m32, float m33)
    {
        this.m11 = m11; this.m12 = m12; this.m13 = m13;
        this.m21 = m21; this.m22 = m22; this.m23 = m23;
        this.m31 = m31; this.m32 = m32; this.m33 = m33;
    }

    /// <summary>The plane z = 0 of a matrix that ends in screen pixels (x, y) and a divisor w.</summary>
    public static Homography FromMatrix(Matrix4x4 m) => new(m.M11, m.M12, m.M14, m.M21, m.M22, m.M24, m.M41, m.M42, m.M44);

    /// <summary>The divisor at a point: 1 for screen canvases, the depth in front of the camera for world ones.</summary>
    public float DepthAt(Vector2 p) => p.X * m13 + p.Y * m23 + m33;

    public Vector2 Apply(Vector2 p)
    {
        float w = DepthAt(p);
        if (MathF.Abs(w) < 1e-9f) w = 1e-9f;
        return new Vector2((p.X * m11 + p.Y * m21 + m31) / w, (p.X * m12 + p.Y * m22 + m32) / w);
    }

    /// <summary>True when the map has no perspective and no rotation: rectangles stay rectangles on screen.</summary>
    public bool IsAxisAligned => MathF.Abs(m12) < 1e-5f && MathF.Abs(m21) < 1e-5f && MathF.Abs(m13) < 1e-9f && MathF.Abs(m23) < 1e-9f
                                 && m11 > 0f && m22 > 0f;

    /// <summary>Screen pixels per local unit near a point (the square root of the local area change).</summary>
    public float ScaleAt(Vector2 p)
    {
        var o = Apply(p);
        var dx = Apply(p + Vector2.UnitX) - o;
        var dy = Apply(p + Vector2.UnitY) - o;
        return MathF.Sqrt(MathF.Abs(dx.X * dy.Y - dx.Y * dy.X));
    }

    public bool TryInvert(out Homography inverse)
    {
        // Adjugate over determinant of the 3x3 matrix.
        float c11 = m22 * m33 - m23 * m32, c12 = m13 * m32 - m12 * m33, c13 = m12 * m23 - m13 * m22;
        float c21 = m23 * m31 - m21 * m33, c22 = m11 * m33 - m13 * m31, c23 = m13 * m21 - m11 * m23;
        float c31 = m21 * m32 - m22 * m31, c32 = m12 * m31 - m11 * m32, c33 = m11 * m22 - m12 * m21;
        float det = m11 * c11 + m12 * c21 + m13 * c31;
        if (MathF.Abs(det) < 1e-12f)
        {
            inverse = default;
            return false;
        }
        float k = 1f / det;
        inverse = new Homography(c11 * k, c12 * k, c13 * k, c21 * k, c22 * k, c23 * k, c31 * k, c32 * k, c33 * k);
        return true;
    }
}
