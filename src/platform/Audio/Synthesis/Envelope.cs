using System.Runtime.CompilerServices;

namespace Platform.Audio.Synthesis;

/// <summary>
/// An attack-decay-sustain-release envelope, 0 to 1, in seconds. The attack rises in a straight line,
/// decay and release bend in smoothly and end with zero slope, so notes start and stop without clicks.
/// A gate shorter than attack plus decay releases from wherever the level is. With no sustain the
/// envelope is a one-shot: it rings out attack plus decay whatever the gate.
/// </summary>
public readonly record struct Envelope(double attack, double decay, float sustain, double release)
{
    // Shorter edges than these would click.
    const double MinAttack = 0.0005, MinRelease = 0.002;

    double Attack => Math.Max(attack, MinAttack);
    double Release => Math.Max(release, MinRelease);

    /// <summary>A hit that only dies away: a short attack, then <paramref name="decay"/> seconds down to nothing.</summary>
    public static Envelope Percussive(double decay, double attack = 0.002) => new(attack, decay, 0f, 0);

    /// <summary>Seconds from the start until the envelope is back at 0, for a gate of <paramref name="gate"/> seconds.</summary>
    public double Length(double gate) => sustain <= 0f ? Attack + decay : Math.Max(0, gate) + Release;

    /// <summary>The level <paramref name="t"/> seconds after the start of a note held for <paramref name="gate"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LevelAt(double t, double gate)
    {
        if (t < 0) return 0f;
        if (sustain <= 0f) return t < Attack + decay ? Held(t) : 0f;
        if (t < gate) return Held(t);
        double r = t - gate;
        if (r >= Release) return 0f;
        double x = 1 - r / Release;
        return Held(gate) * (float)(x * x);
    }

    float Held(double t)
    {
        if (t < Attack) return (float)(t / Attack);
        t -= Attack;
        if (t < decay)
        {
            double x = 1 - t / decay;
            return sustain + (1f - sustain) * (float)(x * x);
        }
        return sustain;
    }
}
