namespace Platform.Rendering;

/// <summary>An off-screen picture a camera can draw into (the minimap) and the UI can show.</summary>
public sealed class RenderTexture(int width, int height, string name = "RenderTexture")
{
    public int width { get; } = width;
    public int height { get; } = height;
    public string name { get; } = name;

    /// <summary>Set when the drawing layer releases the GPU copy.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;
}
