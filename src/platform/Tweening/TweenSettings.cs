namespace Platform.Tweening;

/// <summary>
/// Chained settings and callbacks for any tween; each returns the same tween, so
/// <c>Tween.To(...).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).OnComplete(Close)</c> keeps its type.
/// Settings that shape timing (delay, loops, speed, relative) are read when the tween starts;
/// for a tween inside a sequence, set them before adding it. Callbacks add to those already set.
/// </summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before the first loop (inside a sequence: after the sequence reaches it).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.delay = Math.Max(0f, seconds);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        tween.customEase = null;
        return tween;
    }

    /// <summary>An ease with its parameter: Back overshoot, Elastic amplitude or number of flashes (see <see cref="Eases"/>).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        tween.SetEase(ease).overshoot = overshoot;
        return tween;
    }

    /// <summary>An ease with both parameters: Elastic amplitude and period, or flash count and power.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot, float period) where T : Tween
    {
        tween.SetEase(ease, overshoot).period = period;
        return tween;
    }

    /// <summary>A custom ease: progress in [0, 1] to eased progress; the tween ends where the function ends.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease) where T : Tween
    {
        tween.customEase = ease;
        return tween;
    }

    /// <summary>An ease shaped by a curve (times and values in [0, 1], see <see cref="EaseCurve"/>).</summary>
    public static T SetEase<T>(this T tween, EaseCurve curve) where T : Tween
    {
        tween.customEase = curve.Evaluate;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever); see <see cref="LoopType"/>.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.parent is not null) return tween;
        tween.loops = tween.configuredLoops = loops < 0 ? -1 : Math.Max(loops, 1);
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>With false the tween is kept when it completes, so it can be played again, backwards or restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>Ties the tween to an object: <see cref="Tweens.Kill"/> finds it there, and it stops when a destroyed engine object is its target.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>With true the tween runs on unscaled time: it keeps going while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.ignoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>The duration given at creation becomes a speed in units per second (degrees for rotations); not for nested tweens.</summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tween
    {
        tween.speedBased = speedBased;
        return tween;
    }

    /// <summary>The end value given at creation is added to the start value (for rotations: turned by it).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.relative = relative;
        return tween;
    }

    /// <summary>Called once, when the tween starts (after its delay).</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween
    {
        tween.onStart += action;
        return tween;
    }

    /// <summary>Called every time the tween moves, after its values are set.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.onUpdate += action;
        return tween;
    }

    /// <summary>Called each time a loop ends (once, at the end, for a tween without loops).</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.onStepComplete += action;
        return tween;
    }

    /// <summary>Called when the tween reaches its end playing forwards.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.onComplete += action;
        return tween;
    }

    /// <summary>Called when the tween is rewound or reaches its start playing backwards.</summary>
    public static T OnRewind<T>(this T tween, Action action) where T : Tween
    {
        tween.onRewind += action;
        return tween;
    }

    /// <summary>Called when the tween is killed, also by completing with auto-kill on.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        tween.onKill += action;
        return tween;
    }
}
