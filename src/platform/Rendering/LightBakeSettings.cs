using Platform.Core;

namespace Platform.Rendering;

/// <summary>How finely and how carefully <see cref="LightBake"/> works. Distances are in world units.</summary>
public sealed record LightBakeSettings
{
    /// <summary>Lightmap texels along one world unit of surface.</summary>
    public float texelsPerUnit { get; init; } = 2f;

    /// <summary>Rays per texel that look for what crowds a surface (its ambient occlusion).</summary>
    public int occlusionRays { get; init; } = 16;

    /// <summary>How far away something still darkens a surface's ambient light.</summary>
    public float occlusionDistance { get; init; } = 1.2f;

    /// <summary>How dark the ambient light gets where a surface is fully crowded (0 none, 1 black).</summary>
    public float occlusionStrength { get; init; } = 0.8f;

    /// <summary>Shadow rays per texel and light, aimed across the light's <see cref="lightRadius"/> for soft edges.</summary>
    public int shadowRays { get; init; } = 4;

    /// <summary>Size of a light's bulb: shadows soften with it, and nothing this close to a light casts a shadow.</summary>
    public float lightRadius { get; init; } = 0.15f;

    /// <summary>
    /// Share of each light that reaches the surfaces in its range without a straight path, standing in
    /// for light bounced off walls (so ceilings and shadowed sides are not black); a shadowed surface
    /// takes a third of it.
    /// </summary>
    public float bounce { get; init; } = 0.18f;

    /// <summary>Largest side of the lightmap in texels; the texel density drops to fit.</summary>
    public int maxSize { get; init; } = 2048;

    /// <summary>Further objects that move (with everything under them), besides what <see cref="StaticBatching"/>'s rule finds.</summary>
    public Func<GameObject, bool>? moves { get; init; }
}
