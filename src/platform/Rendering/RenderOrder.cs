namespace Platform.Rendering;

/// <summary>
/// Orders of the systems in the frame's render phase (<c>Engine.AddSystem(FramePhase.Render, ..., order)</c>).
/// The window host opens the frame first and closes it last; the cameras draw the scene, then the UI
/// draws over it on the screen in 2D, then debug overlays.
/// </summary>
public static class RenderOrder
{
    /// <summary>The window host begins the frame (clears the screen).</summary>
    public const int BeginFrame = -1000;
    /// <summary>Cameras draw: render textures first, then the screen's cameras in depth order.</summary>
    public const int Scene = 0;
    /// <summary>Screen-space UI, drawn over the scene with screen pixels as coordinates.</summary>
    public const int Ui = 100;
    /// <summary>Developer overlays over everything.</summary>
    public const int Overlay = 200;
    /// <summary>The window host ends the frame (presents it and reads input for the next).</summary>
    public const int EndFrame = 1000;
}
