namespace Platform.Audio.Synthesis;

/// <summary>A hi-hat: six detuned square waves (a metallic cluster) and noise, high-passed, dying in <see cref="decay"/> seconds.</summary>
public sealed class HiHat : IInstrument
{
    static readonly double[] partials = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    /// <summary>About 0.05 s closed, 0.3 s open.</summary>
    public double decay { get; init; } = 0.06;
    public double highPassHz { get; init; } = 7000;
    public float metal { get; init; } = 0.5f;
    public uint seed { get; init; } = 31;

    public double Length(double gateSeconds) => decay;

    public void Render(Span<float> output, int sampleRate, double frequency, float velocity, double gateSeconds)
    {
        var noise = new WhiteNoise(seed);
        // Plain squares: they are high-passed into a hiss where aliasing only adds to the noise.
        Span<double> phases = stackalloc double[partials.Length];
        Span<double> steps = stackalloc double[partials.Length];
        for (int i = 0; i < partials.Length; i++)
        {
            phases[i] = i * 0.13;
            steps[i] = partials[i] * 4.2 / sampleRate;
        }
        var high1 = new SvFilter(highPassHz, 0.9, sampleRate);
        var high2 = new SvFilter(highPassHz * 0.8, 0.7, sampleRate);
        float metalLevel = metal / partials.Length, noiseLevel = 1 - metal;
        for (int n = 0; n < output.Length; n++)
        {
            double t = n / (double)sampleRate;
            float cluster = 0;
            for (int i = 0; i < phases.Length; i++)
            {
                double p = phases[i] + steps[i];
                if (p >= 1) p -= 1;
                phases[i] = p;
                cluster += p < 0.5 ? 1f : -1f;
            }
            float x = cluster * metalLevel + noise.Next() * noiseLevel;
            double fade = 1 - t / decay;
            float y = high2.HighPass(high1.HighPass(x));
            double rise = Math.Min(1, t / 0.0005);
            output[n] = (float)(y * fade * fade * rise) * velocity;
        }
    }
}
