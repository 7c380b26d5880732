namespace Platform.Rendering;

/// <summary>
/// An off-screen picture a camera can draw into (the minimap) and the UI can show. Plain data: the
/// drawing layer makes the GPU copy when it is first drawn into or shown, and frees it on
/// <see cref="Release"/> (it is made again if used afterwards).
/// </summary>
public sealed class RenderTexture(int width, int height, string name = "RenderTexture")
{
    /// <summary>With a depth buffer of the given bits (16, 24); colour is always 8 bits per channel with alpha.</summary>
    public RenderTexture(int width, int height, int depth) : this(width, height) => this.depth = depth;

    public int width { get; } = width;
    public int height { get; } = height;
    public string name { get; } = name;
    public int depth { get; } = 24;

    /// <summary>Set when the drawing layer releases the GPU copy.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    /// <summary>The drawing layer made a GPU copy (again).</summary>
    internal void MarkCreated() => IsReleased = false;
}
