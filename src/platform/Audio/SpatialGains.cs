using System.Numerics;

namespace Platform.Audio;

/// <summary>
/// What a listener hears of a source, as a gain per side. A 3D sound is faded by its distance (the source's
/// rolloff) and panned by where it lies along the listener's right axis with the equal-power law: at pan
/// p in -1..1 (left to right) the sides get √2·cos θ and √2·sin θ with θ = (p + 1)·π/4, so a sound straight
/// ahead (or behind) plays as loud as in 2D and the power of both sides together is the same from every
/// direction. <see cref="AudioSource.spatialBlend"/> mixes these gains with the 2D ones (1 on each side).
/// </summary>
internal static class SpatialGains
{
    const float Sqrt2 = 1.41421356f;

    /// <summary>The gains of the left and right side for a source at <paramref name="source"/>.</summary>
    internal static (float left, float right) Of(float blend, float minDistance, float maxDistance, AudioRolloffMode mode,
        Vector3 source, Vector3 listener, Vector3 listenerRight)
    {
        if (!(blend > 0f)) return (1f, 1f);
        var toSource = source - listener;
        float distance = toSource.Length();
        float fade = Rolloff(distance, minDistance, maxDistance, mode);
        float pan = 0f;
        float rightLength = listenerRight.Length();
        if (distance > 1e-4f && rightLength > 1e-6f)
            pan = Math.Clamp(Vector3.Dot(toSource, listenerRight) / (distance * rightLength), -1f, 1f);
        float angle = (pan + 1f) * (MathF.PI / 4f);
        float left = Sqrt2 * MathF.Cos(angle) * fade, right = Sqrt2 * MathF.Sin(angle) * fade;
        if (!float.IsFinite(left) || !float.IsFinite(right)) return (1f, 1f);
        float flat = 1f - blend;
        return (flat + blend * left, flat + blend * right);
    }

    /// <summary>The volume at <paramref name="distance"/>: 1 up to the near distance, then by the mode's curve.</summary>
    internal static float Rolloff(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        float near = MathF.Max(minDistance, 0f);
        float far = MathF.Max(maxDistance, near);
        if (!(distance > near)) return 1f;
        if (mode == AudioRolloffMode.InverseDistance) return near / MathF.Min(distance, far);
        if (distance >= far) return 0f;
        return 1f - (distance - near) / (far - near);
    }
}
