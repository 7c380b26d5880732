using System.Numerics;
using Platform.Core;

namespace Platform.Tweening;

/// <summary>
/// Tweens of a material's named properties ("_Color", "_EmissionColor", "_Alpha",
/// "_DissolveAmount", "_Offset" ...). The material is the target. "_Alpha" reads as 1 while unset.
/// </summary>
public static class MaterialTweens
{
    /// <summary>Tweens the base colour ("_Color").</summary>
    public static Tweener<Color> TweenColor(this Material m, Color end, float duration)
        => m.TweenColor(end, Material.ColorProperty, duration);

    public static Tweener<Color> TweenColor(this Material m, Color end, string property, float duration)
        => Tween.To(() => m.GetColor(property), c => m.SetColor(property, c), end, duration).SetTarget(m);

    /// <summary>Tweens the alpha of the base colour ("_Color"), keeping its red, green and blue.</summary>
    public static Tweener<float> TweenFade(this Material m, float endAlpha, float duration)
        => m.TweenFade(endAlpha, Material.ColorProperty, duration);

    /// <summary>Tweens the alpha of a colour property.</summary>
    public static Tweener<float> TweenFade(this Material m, float endAlpha, string colorProperty, float duration)
        => Tween.ToAlpha(() => m.GetColor(colorProperty), c => m.SetColor(colorProperty, c), endAlpha, duration).SetTarget(m);

    public static Tweener<float> TweenFloat(this Material m, float end, string property, float duration)
    {
        float fallback = property == Material.AlphaProperty ? 1f : 0f;
        return Tween.To(() => m.GetFloat(property, fallback), f => m.SetFloat(property, f), end, duration).SetTarget(m);
    }

    public static Tweener<Vector4> TweenVector(this Material m, Vector4 end, string property, float duration)
        => Tween.To(() => m.GetVector(property), v => m.SetVector(property, v), end, duration).SetTarget(m);

    /// <summary>Tweens a texture offset ("_Offset" unless another property is named).</summary>
    public static Tweener<Vector2> TweenOffset(this Material m, Vector2 end, float duration, string property = Material.OffsetProperty)
        => Tween.To(() => m.GetTextureOffset(property), o => m.SetTextureOffset(property, o), end, duration).SetTarget(m);
}
