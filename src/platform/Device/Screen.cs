namespace Platform.Device;

/// <summary>
/// The drawing surface in pixels, origin at the top left, y downwards. The window host keeps it
/// up to date; headless it stays at the size it was given.
/// </summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;

    /// <summary>Dots per inch of the display; desktops report 96.</summary>
    public static float dpi { get; set; } = 96f;

    public static bool fullScreen { get; set; }

    /// <summary>Raised after the size changes (window resized, resolution set).</summary>
    public static event Action? Resized;

    /// <summary>Asks for a new size; the window host applies it on its next frame.</summary>
    public static void SetResolution(int newWidth, int newHeight, bool fullscreen)
    {
        RequestedSize = (newWidth, newHeight);
        fullScreen = fullscreen;
        if (Runtime.Engine.IsHeadless) SetSize(newWidth, newHeight);
    }

    internal static (int width, int height)? RequestedSize { get; set; }

    /// <summary>Called by the host when the surface size is known.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        newWidth = Math.Max(1, newWidth);
        newHeight = Math.Max(1, newHeight);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Resized?.Invoke();
    }

    internal static void Reset()
    {
        width = 1280;
        height = 720;
        RequestedSize = null;
        Resized = null;
    }
}
