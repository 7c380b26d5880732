using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Everything about an opaque material's look except its colour: materials with the same look draw
/// together, each copy with its own colour.
/// </summary>
internal readonly record struct MaterialLook(string? texture, bool unlit, Color emission, Vector4 offset, Vector4 tiling,
    float worldUV, float dissolve, Color dissolveEdge)
{
    public static MaterialLook Of(Material m) => new(m.texture, m.unlit, m.GetColor(Material.EmissionProperty),
        m.GetVector(Material.OffsetProperty), m.HasProperty(ShaderProperties.Tiling) ? m.GetVector(ShaderProperties.Tiling) : Vector4.One,
        m.GetFloat(ShaderProperties.WorldUV), m.GetFloat(Material.DissolveProperty), m.GetColor(ShaderProperties.DissolveEdgeColor));
}
