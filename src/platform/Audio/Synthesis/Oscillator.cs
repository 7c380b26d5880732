namespace Platform.Audio.Synthesis;

/// <summary>
/// A tone generator. Saw and pulse waves are band-limited (polyBLEP), so high notes do not alias into
/// harsh whistles. Keep one per voice: it remembers its phase, so the frequency may change every sample.
/// </summary>
public struct Oscillator(Waveform waveform, double phase = 0, float pulseWidth = 0.5f, uint seed = 1)
{
    double phase = phase - Math.Floor(phase);
    WhiteNoise noise = new(seed);

    public Waveform waveform { get; set; } = waveform;

    /// <summary>Share of the cycle a pulse wave spends high, 0.05 to 0.95.</summary>
    public float pulseWidth { get; set; } = Math.Clamp(pulseWidth, 0.05f, 0.95f);

    /// <summary>The next sample at <paramref name="frequency"/> hertz, in -1..1.</summary>
    public float Next(double frequency, int sampleRate)
    {
        double dt = Math.Clamp(frequency / sampleRate, 0, 0.5);
        double t = phase;
        double value;
        switch (waveform)
        {
            case Waveform.Sine:
                value = Math.Sin(2 * Math.PI * t);
                break;
            case Waveform.Saw:
                value = 2 * t - 1 - Blep(t, dt);
                break;
            case Waveform.Square:
                double width = pulseWidth;
                value = t < width ? 1 : -1;
                value += Blep(t, dt);
                double t2 = t - width;
                if (t2 < 0) t2 += 1;
                value -= Blep(t2, dt);
                // A narrow pulse is not centred on zero; take its average out.
                value -= 2 * width - 1;
                break;
            case Waveform.Triangle:
                value = 1 - 4 * Math.Abs(t - 0.5);
                break;
            default:
                value = noise.Next();
                break;
        }
        phase = t + dt;
        if (phase >= 1) phase -= 1;
        return (float)value;
    }

    /// <summary>The polynomial correction of a step at the wrap of the phase.</summary>
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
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
