using System.Numerics;

namespace Platform.Rendering.Backend;

/// <summary>
/// Matrices for OpenGL through raylib. The engine builds matrices in System.Numerics' row-vector
/// convention; raylib reads the same numbers as column-vector matrices, so each is handed over transposed.
/// </summary>
internal static class GlMath
{
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>The camera's projection with OpenGL's depth range (-1 to 1), row-vector convention.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        float near = MathF.Max(1e-4f, camera.nearClipPlane), far = MathF.Max(near + 1e-3f, camera.farClipPlane);
        var m = new Matrix4x4();
        if (camera.orthographic)
        {
            float h = camera.orthographicSize, w = h * aspect;
            m.M11 = 1f / w;
            m.M22 = 1f / h;
            m.M33 = 2f / (near - far);
            m.M43 = (near + far) / (near - far);
            m.M44 = 1f;
        }
        else
        {
            float f = 1f / MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
            m.M11 = f / aspect;
            m.M22 = f;
            m.M33 = (far + near) / (near - far);
            m.M34 = -1f;
            m.M43 = 2f * far * near / (near - far);
        }
        return m;
    }
}
