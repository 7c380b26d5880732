namespace Platform.Tweening;

/// <summary>
/// A hand-shaped ease: keys of (time, value) joined by cubic Hermite segments, like an
/// animation curve. Times are in [0, 1] of the tween's duration; values are eased progress
/// (0 = start value, 1 = end value, beyond for overshoot). Before the first key and after the
/// last the curve holds their values. Give a tween one with <c>SetEase(curve)</c>.
/// </summary>
public sealed class EaseCurve
{
    readonly List<Key> keys = new();

    readonly record struct Key(float Time, float Value, float InTangent, float OutTangent, bool Smooth);

    /// <summary>An empty curve; add keys with <see cref="AddKey(float, float)"/>.</summary>
    public EaseCurve() { }

    /// <summary>A curve through the given (time, value) points with smooth tangents.</summary>
    public EaseCurve(params (float time, float value)[] points)
    {
        foreach (var (time, value) in points) AddKey(time, value);
    }

    /// <summary>Straight from (0, 0) to (1, 1).</summary>
    public static EaseCurve Linear() => new((0f, 0f), (1f, 1f));

    /// <summary>Slow at both ends: flat tangents at (0, 0) and (1, 1).</summary>
    public static EaseCurve EaseInOut()
    {
        var curve = new EaseCurve();
        curve.AddKey(0f, 0f, 0f, 0f);
        curve.AddKey(1f, 1f, 0f, 0f);
        return curve;
    }

    public int KeyCount => keys.Count;

    /// <summary>Adds a key whose tangents follow its neighbours (Catmull-Rom style).</summary>
    public EaseCurve AddKey(float time, float value) => Insert(new Key(time, value, 0f, 0f, true));

    /// <summary>Adds a key with explicit slopes on its two sides (value per unit of time).</summary>
    public EaseCurve AddKey(float time, float value, float inTangent, float outTangent)
        => Insert(new Key(time, value, inTangent, outTangent, false));

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return time;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        int i = 0;
        while (keys[i + 1].Time < time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (time - a.Time) / span;
        float m0 = OutSlope(i) * span, m1 = InSlope(i + 1) * span;
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * a.Value + (u3 - 2f * u2 + u) * m0
             + (-2f * u3 + 3f * u2) * b.Value + (u3 - u2) * m1;
    }

    EaseCurve Insert(Key key)
    {
        int index = keys.Count;
        while (index > 0 && keys[index - 1].Time > key.Time) index--;
        keys.Insert(index, key);
        return this;
    }

    float OutSlope(int i) => keys[i].Smooth ? SmoothSlope(i) : keys[i].OutTangent;
    float InSlope(int i) => keys[i].Smooth ? SmoothSlope(i) : keys[i].InTangent;

    float SmoothSlope(int i)
    {
        var prev = keys[Math.Max(i - 1, 0)];
        var next = keys[Math.Min(i + 1, keys.Count - 1)];
        float dt = next.Time - prev.Time;
        return dt > 0f ? (next.Value - prev.Value) / dt : 0f;
    }
}
