using System.Numerics;
using Platform.Core;

namespace Platform.Tweening;

/// <summary>
/// Tweens of a transform's position, rotation and scale, in world space or in the parent's
/// space ("Local"). Each has the transform as its target, so <c>Tweens.Kill(transform)</c> stops them
/// and they stop by themselves when the object is destroyed.
/// </summary>
public static class TransformTweens
{
    // ----- position -----

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration)
        => Tween.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    public static Tweener<float> TweenMoveX(this Transform t, float end, float duration)
        => Tween.To(() => t.position.X, x => t.position = t.position with { X = x }, end, duration).SetTarget(t);

    public static Tweener<float> TweenMoveY(this Transform t, float end, float duration)
        => Tween.To(() => t.position.Y, y => t.position = t.position with { Y = y }, end, duration).SetTarget(t);

    public static Tweener<float> TweenMoveZ(this Transform t, float end, float duration)
        => Tween.To(() => t.position.Z, z => t.position = t.position with { Z = z }, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration)
        => Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration)
        => Tween.To(() => t.localPosition.X, x => t.localPosition = t.localPosition with { X = x }, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration)
        => Tween.To(() => t.localPosition.Y, y => t.localPosition = t.localPosition with { Y = y }, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float end, float duration)
        => Tween.To(() => t.localPosition.Z, z => t.localPosition = t.localPosition with { Z = z }, end, duration).SetTarget(t);

    // ----- rotation -----

    /// <summary>Turns to Euler angles <paramref name="end"/> (degrees) in world space; see <see cref="RotateMode"/>.</summary>
    public static Tweener<Vector3> TweenRotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, end, duration, mode, local: false);

    /// <summary>Turns to Euler angles <paramref name="end"/> (degrees) relative to the parent; see <see cref="RotateMode"/>.</summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, end, duration, mode, local: true);

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion end, float duration)
        => Tween.To(() => t.rotation, q => t.rotation = q, end, duration).SetTarget(t);

    /// <summary>Turns to a rotation relative to the parent along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration)
        => Tween.To(() => t.localRotation, q => t.localRotation = q, end, duration).SetTarget(t);

    /// <summary>Turns so that the forward direction points at <paramref name="worldPoint"/> (taken when the tween starts).</summary>
    public static Tweener<Quaternion> TweenLookAt(this Transform t, Vector3 worldPoint, float duration, Vector3? up = null)
    {
        var tween = Tween.To(() => t.rotation, q => t.rotation = q, Quaternion.Identity, duration).SetTarget(t);
        tween.prepare = tw =>
        {
            var direction = worldPoint - t.position;
            tw.EndValue = direction.LengthSquared() < 1e-12f ? tw.StartValue : Rotations.LookRotation(direction, up ?? Vector3.UnitY);
        };
        return tween;
    }

    static Tweener<Vector3> Rotate(Transform t, Vector3 end, float duration, RotateMode mode, bool local)
    {
        Quaternion Read() => local ? t.localRotation : t.rotation;
        void Write(Quaternion q)
        {
            if (local) t.localRotation = q;
            else t.rotation = q;
        }

        if (mode is RotateMode.LocalAxisAdd or RotateMode.WorldAxisAdd)
        {
            // The tweened value is the angle added so far, applied to the rotation the tween started from.
            var origin = Quaternion.Identity;
            var added = Tween.To(() => Vector3.Zero, v =>
            {
                var turn = Rotations.FromEuler(v);
                Write(mode == RotateMode.LocalAxisAdd ? origin * turn : turn * origin);
            }, end, duration).SetTarget(t);
            added.prepare = _ => origin = Read();
            return added;
        }

        // Fast moves the end angles by whole turns to take the short way; the orientation those
        // angles stand for is still set exactly at the end.
        var exactEnd = Quaternion.Identity;
        var adjustedEnd = end;
        var tween = Tween.To(() => Rotations.ToEuler(Read()),
            v => Write(v == adjustedEnd ? exactEnd : Rotations.FromEuler(v)), end, duration).SetTarget(t);
        tween.prepare = tw =>
        {
            var from = tw.StartValue;
            var to = tw.EndValue;
            exactEnd = Rotations.FromEuler(to);
            if (mode == RotateMode.Fast && !tw.relative)
                tw.EndValue = new Vector3(from.X + DeltaAngle(from.X, to.X), from.Y + DeltaAngle(from.Y, to.Y), from.Z + DeltaAngle(from.Z, to.Z));
            adjustedEnd = tw.EndValue;
        };
        return tween;
    }

    /// <summary>The shortest signed turn from a to b in degrees, in (-180, 180].</summary>
    static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    // ----- scale -----

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration)
        => Tween.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    /// <summary>Scales evenly to <paramref name="end"/> on every axis.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration)
        => t.TweenScale(new Vector3(end), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float end, float duration)
        => Tween.To(() => t.localScale.X, x => t.localScale = t.localScale with { X = x }, end, duration).SetTarget(t);

    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration)
        => Tween.To(() => t.localScale.Y, y => t.localScale = t.localScale with { Y = y }, end, duration).SetTarget(t);

    public static Tweener<float> TweenScaleZ(this Transform t, float end, float duration)
        => Tween.To(() => t.localScale.Z, z => t.localScale = t.localScale with { Z = z }, end, duration).SetTarget(t);

    // ----- paths -----

    /// <summary>
    /// Moves along a path from the current world position through <paramref name="waypoints"/>
    /// at constant speed. With <paramref name="lookAlongPath"/> the forward direction follows the
    /// path's direction (with world up as up).
    /// </summary>
    public static Tweener<float> TweenPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration,
        PathType pathType = PathType.CatmullRom, int resolution = 10, bool lookAlongPath = false)
        => Path(t, waypoints, duration, pathType, resolution, lookAlongPath, local: false);

    /// <summary>As <see cref="TweenPath"/>, with the points in the parent's space.</summary>
    public static Tweener<float> TweenLocalPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration,
        PathType pathType = PathType.CatmullRom, int resolution = 10, bool lookAlongPath = false)
        => Path(t, waypoints, duration, pathType, resolution, lookAlongPath, local: true);

    static Tweener<float> Path(Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType pathType,
        int resolution, bool lookAlongPath, bool local)
    {
        return Tween.PathTween(() => local ? t.localPosition : t.position, (path, f) =>
        {
            var point = path.PointAt(f);
            if (local) t.localPosition = point;
            else t.position = point;
            if (!lookAlongPath) return;
            var direction = path.DirectionAt(f);
            if (direction == Vector3.Zero) return;
            var look = Rotations.LookRotation(direction, Vector3.UnitY);
            if (local) t.localRotation = look;
            else t.rotation = look;
        }, waypoints, duration, pathType, resolution).SetTarget(t);
    }
}
