using System.Runtime.CompilerServices;

namespace Platform.Audio.Synthesis;

/// <summary>
/// A tone generator. Saw and pulse waves are band-limited (polyBLEP), so high notes do not alias into
/// harsh whistles. Keep one per voice: it remembers its phase, so the frequency may change every sample.
/// </summary>
public struct Oscillator(Waveform waveform, double phase = 0, float pulseWidth = 0.5f, uint seed = 1)
{
    readonly Waveform shape = waveform;
    readonly double width = Math.Clamp(pulseWidth, 0.05f, 0.95f);
    double phase = phase - Math.Floor(phase);
    WhiteNoise noise = new(seed);

    public readonly Waveform waveform => shape;

    /// <summary>Share of the cycle a pulse wave spends high, 0.05 to 0.95.</summary>
    public readonly float pulseWidth => (float)width;

    /// <summary>The next sample at <paramref name="frequency"/> hertz, in -1..1.</summary>
    public float Next(double frequency, int sampleRate) => Step(frequency / sampleRate);

    /// <summary>The next sample, the phase moving on by <paramref name="increment"/> cycles (frequency over sample rate).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Step(double increment)
    {
        double dt = increment < 0 ? 0 : increment > 0.5 ? 0.5 : increment;
        double t = phase;
        double value;
        switch (shape)
        {
            case Waveform.Saw:
                value = 2 * t - 1 - Blep(t, dt);
                break;
            case Waveform.Square:
                value = t < width ? 1 : -1;
                value += Blep(t, dt);
                double t2 = t - width;
                if (t2 < 0) t2 += 1;
                value -= Blep(t2, dt);
                // A narrow pulse is not centred on zero; take its average out.
                value -= 2 * width - 1;
                break;
            case Waveform.Sine:
                value = MathF.Sin((float)(2 * Math.PI * t));
                break;
            case Waveform.Triangle:
                value = 1 - 4 * Math.Abs(t - 0.5);
                break;
            default:
                value = noise.Next();
                break;
        }
        t += dt;
        phase = t >= 1 ? t - 1 : t;
        return (float)value;
    }

    /// <summary>The polynomial correction of a step at the wrap of the phase.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
