namespace Platform.Rendering;

/// <summary>
/// Material properties the engine's shader reads besides those named on <see cref="Core.Material"/>.
/// </summary>
public static class ShaderProperties
{
    /// <summary>Colour of the glowing rim of a dissolving surface; orange when absent.</summary>
    public const string DissolveEdgeColor = "_DissolveEdgeColor";

    /// <summary>Texture repeats across the surface (x, y of a vector); (1, 1) when absent.</summary>
    public const string Tiling = "_Tiling";
}
