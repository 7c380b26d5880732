using Platform.Tweening;

namespace Platform.Audio;

/// <summary>Volume fades of audio sources; the source is the tween's target (<c>Tweens.Kill(source)</c> stops them).</summary>
public static class AudioTweens
{
    /// <summary>Fades the volume from its value when the tween starts to <paramref name="endVolume"/>, linearly unless eased otherwise.</summary>
    public static Tweener<float> TweenVolume(this AudioSource source, float endVolume, float duration)
        => Tween.To(() => source.volume, v => source.volume = v, endVolume, duration).SetEase(Ease.Linear).SetTarget(source);
}
