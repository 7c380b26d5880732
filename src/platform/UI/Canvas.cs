using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Rendering;

namespace Platform.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, filling the screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>A panel placed in the world and seen through a camera, with a size in pixels and a world size per pixel.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI objects. Screen canvases fill the screen (scaled by a <see cref="CanvasScaler"/>
/// on the same object, if any) and draw over the 3D view in increasing <see cref="sortingOrder"/>.
/// World canvases are panels in the scene, projected through <see cref="worldCamera"/> (the main camera
/// when none is set), drawn before the screen canvases, farthest first, and not drawn while behind the camera.
/// A canvas below another canvas is just a part of that one.
/// </summary>
public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> canvases = new();

    static Canvas() => Runtime.Engine.Reseted += canvases.Clear;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Screen canvases with higher orders draw on top and get the pointer first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>World canvases: the size of one canvas pixel in world units.</summary>
    public float worldUnitsPerPixel { get; set; } = 0.01f;

    /// <summary>World canvases: the camera they are seen through; the main camera when not set.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Screen pixels per canvas unit for a screen canvas; 1 for a world canvas.</summary>
    public float scaleFactor => renderMode == RenderMode.WorldSpace
        ? 1f
        : GetComponent<CanvasScaler>()?.ScaleFor(Screen.width, Screen.height) ?? 1f;

    /// <summary>True when no canvas is above this one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas this one belongs to (itself when it is a root).</summary>
    public Canvas rootCanvas => RootOf(transform) ?? this;

    internal static IReadOnlyList<Canvas> All => canvases;

    /// <summary>The root canvas above (or on) an object, or none.</summary>
    internal static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x is not null; x = x.parent)
            if (x.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>The camera a world canvas is seen through now.</summary>
    internal Camera? ViewCamera => worldCamera is { } c && c ? c : Camera.main;

    internal Vector2 RootSize(UiRect rect) => renderMode == RenderMode.ScreenSpaceOverlay
        ? new Vector2(Screen.width, Screen.height) / scaleFactor
        : rect.sizeDelta;

    /// <summary>From the root's local space (origin at its pivot; top left for screen canvases) to screen pixels.</summary>
    internal Matrix4x4 RootToScreen()
    {
        if (renderMode == RenderMode.ScreenSpaceOverlay) return Matrix4x4.CreateScale(scaleFactor, scaleFactor, 1f);
        var camera = ViewCamera;
        if (camera is null) return Matrix4x4.CreateScale(0f);
        // UI y runs down, world y up: flip it on the way into the world.
        var toWorld = Matrix4x4.CreateScale(worldUnitsPerPixel, -worldUnitsPerPixel, worldUnitsPerPixel) * transform.localToWorldMatrix;
        float targetWidth = camera.targetTexture?.width ?? Screen.width;
        float targetHeight = camera.targetTexture?.height ?? Screen.height;
        float halfWidth = camera.pixelWidth * 0.5f, halfHeight = camera.pixelHeight * 0.5f;
        var viewport = new Matrix4x4(
            halfWidth, 0f, 0f, 0f,
            0f, -halfHeight, 0f, 0f,
            0f, 0f, 1f, 0f,
            camera.rect.X * targetWidth + halfWidth, camera.rect.Y * targetHeight + halfHeight, 0f, 1f);
        return toWorld * camera.worldToCameraMatrix * camera.projectionMatrix * viewport;
    }

    /// <summary>World canvases: the distance of the pivot in front of the camera (negative behind it).</summary>
    internal float DepthInView()
    {
        var camera = ViewCamera;
        if (renderMode != RenderMode.WorldSpace || camera is null) return 0f;
        return Vector3.Dot(transform.position - camera.transform.position, camera.transform.forward);
    }

    /// <summary>Whether this canvas can be seen and clicked this frame.</summary>
    internal bool IsShown()
    {
        if (!isActiveAndEnabled || !isRootCanvas) return false;
        if (renderMode == RenderMode.ScreenSpaceOverlay) return true;
        var camera = ViewCamera;
        return camera is not null && DepthInView() > camera.nearClipPlane;
    }

    /// <summary>Puts a screen canvas's root transform where its children's world positions read as screen pixels.</summary>
    internal void PlaceRoot()
    {
        if (renderMode != RenderMode.ScreenSpaceOverlay || transform.parent is not null) return;
        float s = scaleFactor;
        var scale = new Vector3(s, s, 1f);
        if (transform.localScale != scale) transform.localScale = scale;
        if (transform.localPosition != Vector3.Zero) transform.localPosition = Vector3.Zero;
        if (transform.localRotation != Quaternion.Identity) transform.localRotation = Quaternion.Identity;
    }

    protected internal override void Awake()
    {
        canvases.Add(this);
        if (GetComponent<UiRect>() is null) gameObject.AddComponent<UiRect>();
    }

    protected internal override void OnEnable() => UiSystem.Install();

    protected internal override void OnDestroy() => canvases.Remove(this);
}
