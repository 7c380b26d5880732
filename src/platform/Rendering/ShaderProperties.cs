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

    /// <summary>
    /// Texture repeats per world unit (a float). When above 0 the picture is laid on in world space
    /// instead of by the mesh's texture coordinates: each surface takes the two world axes across its
    /// normal's main axis (walls facing x the z and y axes, facing z the x and y axes, floors and
    /// ceilings x and z), pictures upright on walls. Boxes of any size sharing one such material then
    /// show the same texel density, line up where they meet, and still draw together. "_Tiling" and
    /// "_Offset" apply on top.
    /// </summary>
    public const string WorldUV = "_WorldUV";
}
