using System.Numerics;
using Platform.Core;

namespace Platform.Tweening;

public abstract partial class Tween
{
    /// <summary>Tweens a number from its current value (read by <paramref name="getter"/> when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => new(getter, setter, endValue, duration);

    /// <summary>Tweens a whole number; values between the ends are rounded.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration)
        => new(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => new(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => new(getter, setter, endValue, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
        => new(getter, setter, endValue, duration);

    /// <summary>Tweens a rotation along the shortest arc (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => new(getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => new(getter, setter, endValue, duration);

    /// <summary>Tweens only the alpha of a colour, leaving red, green and blue as they are at each step (fades).</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
        => new(() => getter().a, a => setter(getter() with { a = a }), endAlpha, duration);

    /// <summary>
    /// Moves a point along a path that starts at its current value (read when the tween starts)
    /// and passes through <paramref name="waypoints"/> at constant speed; the tweened number is
    /// the fraction of the path's length, 0 to 1. <paramref name="resolution"/> is the number of
    /// samples per segment used to measure the path.
    /// </summary>
    public static Tweener<float> ToPath(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints,
        float duration, PathType pathType = PathType.CatmullRom, int resolution = 10)
        => PathTween(getter, (path, f) => setter(path.PointAt(f)), waypoints, duration, pathType, resolution);

    /// <summary>Path tween whose setter also receives the path (for orientation).</summary>
    internal static Tweener<float> PathTween(Func<Vector3> getter, Action<PathCurve, float> apply, IReadOnlyList<Vector3> waypoints,
        float duration, PathType pathType, int resolution)
    {
        var points = waypoints.ToArray();
        PathCurve? path = null;
        var tween = new Tweener<float>(() => 0f, f => { if (path is not null) apply(path, f); }, 1f, duration);
        tween.prepare = _ =>
        {
            var all = new Vector3[points.Length + 1];
            all[0] = getter();
            points.CopyTo(all, 1);
            path = new PathCurve(all, pathType, resolution);
        };
        tween.distance = (a, b) => (path?.Length ?? 0f) * MathF.Abs(b - a);
        return tween;
    }

    /// <summary>A new, empty sequence.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of game time (or real time).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
        => new Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);
}
