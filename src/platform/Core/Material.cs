using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Surface settings for a mesh, as named properties that the engine's one shader reads:
/// "_Color" (base colour), "_EmissionColor" (glow added to lighting), "_Alpha" (extra opacity),
/// "_DissolveAmount" (0 whole to 1 gone), "_Offset" (texture offset). Other names are kept for
/// the game's own use.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string AlphaProperty = "_Alpha";
    public const string DissolveProperty = "_DissolveAmount";
    public const string OffsetProperty = "_Offset";

    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Material(string name = "Material") => this.name = name;

    /// <summary>A copy with the same properties.</summary>
    public Material(Material source)
    {
        name = source.name;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        texture = source.texture;
        unlit = source.unlit;
        renderQueue = source.renderQueue;
    }

    public string name { get; set; }

    /// <summary>Path of a picture file or the name of a generated texture; none means plain colour.</summary>
    public string? texture { get; set; }

    /// <summary>Drawn without lighting and fog (holograms, markers, effects).</summary>
    public bool unlit { get; set; }

    /// <summary>Order among transparent objects; higher draws later.</summary>
    public int renderQueue { get; set; }

    /// <summary>Changes every time a property is set, so renderers can tell when to refresh.</summary>
    public int version { get; private set; }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Drawn with blending: the colour's alpha or "_Alpha" is below 1, or it is dissolving.</summary>
    public bool isTransparent => color.a < 0.999f || GetFloat(AlphaProperty, 1f) < 0.999f || GetFloat(DissolveProperty) > 0f;

    public bool HasProperty(string property) => colors.ContainsKey(property) || floats.ContainsKey(property) || vectors.ContainsKey(property);

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : property == ColorProperty ? Color.white : Color.black;
    public void SetColor(string property, Color value) { colors[property] = value; version++; }

    public float GetFloat(string property, float fallback = 0f) => floats.TryGetValue(property, out var f) ? f : fallback;
    public void SetFloat(string property, float value) { floats[property] = value; version++; }

    public Vector4 GetVector(string property) => vectors.TryGetValue(property, out var v) ? v : Vector4.Zero;
    public void SetVector(string property, Vector4 value) { vectors[property] = value; version++; }

    public Vector2 GetTextureOffset(string property = OffsetProperty) { var v = GetVector(property); return new Vector2(v.X, v.Y); }
    public void SetTextureOffset(string property, Vector2 offset) => SetVector(property, new Vector4(offset, 0f, 0f));

    public override string ToString() => name;
}
