using Platform.Core;
using Platform.Runtime;

namespace Platform.Rendering;

public enum LightType { Directional, Point }

/// <summary>
/// A light: directional (the sun: shines along its object's forward, from everywhere) or a point light
/// that fades out to nothing at <see cref="range"/>. The lit shader takes one directional light and the
/// few point lights nearest the camera.
/// </summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> active = new();

    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    /// <summary>Distance at which a point light has faded out.</summary>
    public float range { get; set; } = 10f;

    internal static IReadOnlyList<Light> Active => active;

    protected internal override void OnEnable() => active.Add(this);
    protected internal override void OnDisable() => active.Remove(this);

    static Light() => Engine.Reseted += active.Clear;
}
