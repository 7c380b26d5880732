using Platform.Core;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>
/// Tweens of UI values: the alpha or colour of a graphic, the alpha of a canvas group and the fill of an
/// image. Each has the graphic, group or image as its target, so <c>Tweens.Kill(image)</c> stops it and it
/// stops by itself when the object is destroyed.
/// </summary>
public static class UiTweens
{
    /// <summary>Tweens the graphic's alpha, keeping its red, green and blue as they are at each step.</summary>
    public static Tweener<float> TweenFade(this Graphic graphic, float endAlpha, float duration)
        => Tween.ToAlpha(() => graphic.color, c => graphic.color = c, endAlpha, duration).SetTarget(graphic);

    /// <summary>Tweens the graphic's whole colour, alpha included.</summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color end, float duration)
        => Tween.To(() => graphic.color, c => graphic.color = c, end, duration).SetTarget(graphic);

    /// <summary>Tweens the alpha of a canvas group (and so of everything below it).</summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration)
        => Tween.To(() => group.alpha, a => group.alpha = a, endAlpha, duration).SetTarget(group);

    /// <summary>Tweens the shown fraction of a filled image (0 to 1).</summary>
    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration)
        => Tween.To(() => image.fillAmount, f => image.fillAmount = f, end, duration).SetTarget(image);
}
