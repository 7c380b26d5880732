using System.Numerics;
using Platform.Core;
using Platform.Device;

namespace Platform.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the scene: perspective (vertical field of view in degrees) or orthographic, drawing the
/// layers in its culling mask, to the screen or into a <see cref="RenderTexture"/>. The projection maths
/// here is plain code so rays from the screen work headless too. Screen points are in pixels from the top left.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> cameras = new();

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.05f;
    public float farClipPlane { get; set; } = 500f;
    public bool orthographic { get; set; }
    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;
    public LayerMask cullingMask { get; set; } = LayerMask.Everything;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    /// <summary>Cameras draw in increasing depth; the screen's later ones draw over earlier ones.</summary>
    public float depth { get; set; }
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The point lights this camera draws with, kept from frame to frame so changes fade (a copied camera has its own).</summary>
    public LightSelection lightSelection => LightSelection.For(this);

    /// <summary>The part of the target drawn into, as fractions (x, y from the top left, width, height).</summary>
    public Vector4 rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera drawing to the screen.</summary>
    public static Camera? main
    {
        get
        {
            Camera? fallback = null;
            foreach (var camera in cameras)
            {
                if (!camera.isActiveAndEnabled) continue;
                if (camera.CompareTag("MainCamera")) return camera;
                if (fallback is null && camera.targetTexture is null) fallback = camera;
            }
            return fallback;
        }
    }

    /// <summary>Enabled cameras in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();

    public int pixelWidth => (int)MathF.Max(1f, (targetTexture?.width ?? Screen.width) * rect.Z);
    public int pixelHeight => (int)MathF.Max(1f, (targetTexture?.height ?? Screen.height) * rect.W);
    public float aspect => (float)pixelWidth / pixelHeight;

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateLookAt(t.position, t.position + t.forward, t.up);
        }
    }

    public Matrix4x4 projectionMatrix => orthographic
        ? Matrix4x4.CreateOrthographic(orthographicSize * 2f * aspect, orthographicSize * 2f, nearClipPlane, farClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClipPlane, farClipPlane);

    /// <summary>Pixel position (from the top left of this camera's target) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(rect.X * TargetWidth + v.X * pixelWidth, rect.Y * TargetHeight + v.Y * pixelHeight, v.Z);
    }

    /// <summary>Position as fractions of the view (0,0 top left, 1,1 bottom right), z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), worldToCameraMatrix * projectionMatrix);
        float w = orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float depthInFront = Vector3.Dot(world - transform.position, transform.forward);
        return new Vector3((clip.X / w + 1f) * 0.5f, (1f - clip.Y / w) * 0.5f, depthInFront);
    }

    public Ray ScreenPointToRay(Vector2 screen)
        => ViewportPointToRay(new Vector2((screen.X - rect.X * TargetWidth) / pixelWidth, (screen.Y - rect.Y * TargetHeight) / pixelHeight));

    /// <summary>The ray through a point of the view given as fractions (0.5, 0.5 is the centre).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (!Matrix4x4.Invert(worldToCameraMatrix * projectionMatrix, out var inverse))
            return new Ray(transform.position, transform.forward);
        float x = viewport.X * 2f - 1f, y = 1f - viewport.Y * 2f;
        var near = Unproject(new Vector4(x, y, 0f, 1f), inverse);
        var far = Unproject(new Vector4(x, y, 1f, 1f), inverse);
        return new Ray(orthographic ? near : transform.position, far - near);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
        => ViewportPointToRay(new Vector2(viewport.X, viewport.Y)).GetPoint(viewport.Z);

    int TargetWidth => targetTexture?.width ?? Screen.width;
    int TargetHeight => targetTexture?.height ?? Screen.height;

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    protected internal override void Awake() => cameras.Add(this);
    protected internal override void OnDestroy() => cameras.Remove(this);

    static Camera() => Runtime.Engine.Reseted += cameras.Clear;
}
