using Platform.Core;
using Platform.Runtime;

namespace Platform.Rendering;

public enum LightType { Directional, Point }

/// <summary>How a light reaches the level's still surfaces once <see cref="LightBake"/> has run over them.</summary>
public enum LightBakeMode
{
    /// <summary>Baked into the still surfaces (with their shadows) and drawn live on everything else.</summary>
    Mixed,
    /// <summary>Always drawn live, never baked: for lights that move, flicker or change colour.</summary>
    Realtime,
}

/// <summary>
/// A light: directional (the sun: shines along its object's forward, from everywhere) or a point light
/// that fades out to nothing at <see cref="range"/>. Each frame the drawing picks, per camera, the point
/// lights that matter for the view, and per drawn thing the few of them that reach it
/// (<see cref="LightSelection"/>); surfaces a <see cref="LightBake"/> covered take the lights baked into
/// them from their lightmap instead.
/// </summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> active = new();

    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    /// <summary>Distance at which a point light has faded out.</summary>
    public float range { get; set; } = 10f;
    public LightBakeMode bakeMode { get; set; } = LightBakeMode.Mixed;

    /// <summary>Intensity times the mean of the colour's channels: how bright the light is, whatever its hue.</summary>
    public float strength => intensity * (color.r + color.g + color.b) / 3f;

    internal static IReadOnlyList<Light> Active => active;

    protected internal override void OnEnable() => active.Add(this);
    protected internal override void OnDisable() => active.Remove(this);

    static Light() => Engine.Reseted += active.Clear;
}
