using Platform.Core;
using Platform.Tweening;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// A full-screen image that fades in or out to cover scene changes. The sequences it returns can be
/// appended to the caller's own; what they do happens when the caller's sequence reaches them.
/// </summary>
public sealed class FadePanel : Behaviour
{
    Image? Picture => GetComponent<Image>();

    /// <summary>Shows the panel transparent, waits <paramref name="delay"/>, then makes it opaque over <paramref name="duration"/>; it stays opaque.</summary>
    public Sequence fadeIn(float duration, float delay = 0f)
    {
        var sequence = Tween.Sequence().SetTarget(this);
        sequence.OnStart(() =>
        {
            gameObject.SetActive(true);
            Picture?.SetAlpha(0f);
        });
        sequence.AppendInterval(delay);
        if (Picture is { } image) sequence.Append(image.TweenFade(1f, duration));
        return sequence;
    }

    /// <summary>Shows the panel opaque, fades it out over <paramref name="duration"/> and hides it.</summary>
    public Sequence fadeOut(float duration)
    {
        var sequence = Tween.Sequence().SetTarget(this);
        sequence.OnStart(() =>
        {
            gameObject.SetActive(true);
            Picture?.SetAlpha(1f);
        });
        if (Picture is { } image) sequence.Append(image.TweenFade(0f, duration));
        sequence.OnComplete(() => gameObject.SetActive(false));
        return sequence;
    }
}
