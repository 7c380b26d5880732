using Platform.Diagnostics;

namespace Platform.Tweening;

/// <summary>
/// Tweens one value through a getter and a setter: the start is read when the tween starts
/// (after its delay), the setter receives the eased value every frame and exactly the end
/// value when it completes. Made by <c>Tween.To</c> and the extension methods for transforms
/// and materials.
/// </summary>
public sealed class Tweener<T> : Tween
{
    static readonly ValueMath<T> math = ValueMath<T>.instance;

    readonly Func<T> getter;
    readonly Action<T> setter;
    T start = default!;
    T end;
    bool fixedStart;
    bool broken;

    /// <summary>Adjusts start and end once both are known (rotation modes, look-at, paths).</summary>
    internal Action<Tweener<T>>? prepare;

    /// <summary>Replaces the plain distance between start and end for speed-based tweens.</summary>
    internal Func<T, T, float>? distance;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(Tweens.DefaultEase)
    {
        this.getter = getter;
        this.setter = setter;
        end = endValue;
        this.duration = float.IsFinite(duration) ? System.Math.Max(0f, duration) : 0f;
    }

    /// <summary>The value it starts from (known once started, or after <see cref="From(bool)"/>).</summary>
    public T StartValue { get => start; internal set => start = value; }

    /// <summary>The value it ends on.</summary>
    public T EndValue { get => end; internal set => end = value; }

    /// <summary>
    /// Makes this a "from" tween: the value given as end becomes the start, the current value
    /// becomes the end, and the target jumps to the start at once. With <paramref name="relative"/>
    /// the start is the current value plus the given one.
    /// </summary>
    public Tweener<T> From(bool relative = false)
    {
        if (!CanChangeStart()) return this;
        if (!TryRead(out var current)) return this;
        start = relative ? math.Add(current, end) : end;
        end = current;
        FixStart(setNow: true);
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value (jumping there at once unless told not to).</summary>
    public Tweener<T> From(T value, bool setNow = true)
    {
        if (!CanChangeStart()) return this;
        start = value;
        if (relative)
        {
            end = math.Add(start, end);
            relative = false;
        }
        FixStart(setNow);
        return this;
    }

    bool CanChangeStart()
    {
        if (killed || started)
        {
            Log.Warning("From() on a tween that has already started does nothing");
            return false;
        }
        return true;
    }

    void FixStart(bool setNow)
    {
        fixedStart = true;
        prepare?.Invoke(this);
        if (setNow) Set(start);
    }

    bool TryRead(out T value)
    {
        try
        {
            value = getter();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"tween of {Describe()} could not read its value: {e.Message}");
            value = default!;
            broken = true;
            return false;
        }
    }

    private protected override bool Startup()
    {
        if (broken) return false;
        if (!fixedStart)
        {
            if (!TryRead(out start)) return false;
            if (relative) end = math.Add(start, end);
            prepare?.Invoke(this);
        }
        if (speedBased && parent is null)
        {
            float speed = (float)duration;
            float length = distance?.Invoke(start, end) ?? math.Distance(start, end);
            duration = speed > 0f ? length / speed : 0.0;
        }
        return true;
    }

    private protected override void ApplyLoop(int loop, double a, double b, bool silent)
    {
        if (broken) return;
        double d = duration;
        double q = ContentPosition(loop, b);
        float t = d <= 0 ? (q < 0 ? 0f : 1f) : q <= 0 ? 0f : q >= d ? 1f : (float)(q / d);
        float e = EaseAt(t);
        Set(loopType == LoopType.Incremental ? math.Incremental(start, end, loop, e) : math.Lerp(start, end, e));
    }

    void Set(T value)
    {
        if (IsTargetGone) return;
        try { setter(value); }
        catch (Exception e)
        {
            broken = true;
            Log.Error($"tween of {Describe()} failed to set its value and stops: {e.Message}");
            if (parent is null) KillNow();
        }
    }

    string Describe() => Target?.ToString() ?? typeof(T).Name;
}
