namespace Platform.Tweening;

/// <summary>
/// The ease functions: progress t in [0, 1] to eased progress. Every ease gives exactly 0 at
/// t = 0 and exactly 1 at t = 1 (except an even flash count, which ends back at 0), so a tween
/// lands exactly on its end value. Values between may leave [0, 1] (Back, Elastic).
/// <para>
/// Two optional parameters shape some eases; NaN means "the ease's own default":
/// <list type="bullet">
/// <item>Back: <c>overshoot</c>, how far it goes beyond the ends (default 1.70158, about 10 %).</item>
/// <item>Elastic: <c>overshoot</c> is the amplitude (at least 1, default 1) and <c>period</c> the
/// length of one wobble in units of the duration (default 0.3; 0.45 for InOutElastic).</item>
/// <item>Flash, InFlash, OutFlash, InOutFlash: <c>overshoot</c> is the number of flashes and
/// <c>period</c> their power over time, in [-1, 1]. The value travels from start to end, back to
/// start, to end again ..., one stroke per flash, each stroke linear (Flash), easing in (InFlash),
/// out (OutFlash) or both (InOutFlash) quadratically. An odd count ends on the end value, an even
/// count back on the start. A fractional count leaves the last stroke unfinished and then lands on
/// the end value at the very end; the default count is 1.70158 (the shared overshoot default of
/// the common tween libraries), so a plain OutFlash reaches the end at 59 % of the time, falls back
/// nearly to the start and lands on the end when the time is up. Power 0 keeps every stroke full;
/// a positive power weakens the strokes as time goes on (1 flattens them completely by the end),
/// a negative one starts them weak and strengthens them towards the end. Weakened strokes are
/// pulled towards a straight run from 0 to where the ease ends.</item>
/// </list>
/// </para>
/// </summary>
public static class Eases
{
    /// <summary>Default overshoot of Back eases and default flash count of Flash eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Default period of Elastic eases, in units of the duration.</summary>
    public const float DefaultElasticPeriod = 0.3f;

    const float HalfPi = MathF.PI / 2f;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>Eased progress for <paramref name="t"/> in [0, 1] (clamped).</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN)
    {
        bool flash = ease >= Ease.Flash;
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return flash ? FlashLanding(FlashCount(overshoot)) : 1f;

        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Sq(t * t) * t;
            case Ease.OutQuint: return 1f - Sq(Sq(1f - t)) * (1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Sq(t * t) * t : 1f - Sq(Sq(-2f * t + 2f)) * (-2f * t + 2f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case Ease.InOutCirc: return t < 0.5f ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack: return InBack(t, Or(overshoot, DefaultOvershoot));
            case Ease.OutBack: return 1f - InBack(1f - t, Or(overshoot, DefaultOvershoot));
            case Ease.InOutBack:
            {
                float s = Or(overshoot, DefaultOvershoot) * 1.525f;
                return t < 0.5f ? InBack(2f * t, s) / 2f : (2f - InBack(2f - 2f * t, s)) / 2f;
            }
            case Ease.InElastic: return InElastic(t, overshoot, Or(period, DefaultElasticPeriod));
            case Ease.OutElastic: return 1f - InElastic(1f - t, overshoot, Or(period, DefaultElasticPeriod));
            case Ease.InOutElastic:
            {
                float p = Or(period, DefaultElasticPeriod * 1.5f);
                return t < 0.5f ? InElastic(2f * t, overshoot, p) / 2f : (2f - InElastic(2f - 2f * t, overshoot, p)) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return FlashEase(ease, t, FlashCount(overshoot), float.IsNaN(period) ? 0f : Math.Clamp(period, -1f, 1f));
            default: return t;
        }
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;
    static float Or(float value, float fallback) => float.IsNaN(value) ? fallback : value;

    static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (!(period > 0f)) period = DefaultElasticPeriod;
        float a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        // The phase shift makes the wave pass exactly through 1 at t = 1 for any amplitude.
        float shift = period / TwoPi * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * TwoPi / period));
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    static float FlashCount(float overshoot)
    {
        float count = Or(overshoot, DefaultOvershoot);
        if (!(count >= 1f)) return 1f;
        float whole = MathF.Round(count);
        return MathF.Abs(count - whole) < 1e-4f ? whole : count;
    }

    static float FlashLanding(float count) => count == MathF.Floor(count) && (int)count % 2 == 0 ? 0f : 1f;

    static float FlashEase(Ease ease, float t, float count, float power)
    {
        float x = t * count;
        int stroke = (int)x;
        float s = x - stroke;
        float shaped = ease switch
        {
            Ease.InFlash => s * s,
            Ease.OutFlash => s * (2f - s),
            Ease.InOutFlash => s < 0.5f ? 2f * s * s : 1f - Sq(2f - 2f * s) / 2f,
            _ => s,
        };
        float raw = stroke % 2 == 0 ? shaped : 1f - shaped;
        if (power == 0f) return raw;
        float baseline = FlashLanding(count) * t;
        float weight = power > 0f ? 1f - power * t : 1f + power * (1f - t);
        return baseline + (raw - baseline) * weight;
    }
}
