namespace Platform.Audio.Synthesis;

/// <summary>A hi-hat: six detuned square waves (a metallic cluster) and noise, high-passed, dying in <see cref="decay"/> seconds.</summary>
public sealed class HiHat : IInstrument
{
    static readonly double[] Partials = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    /// <summary>About 0.05 s closed, 0.3 s open.</summary>
    public double decay { get; init; } = 0.06;
    public double highPassHz { get; init; } = 7000;
    public float metal { get; init; } = 0.5f;
    public uint seed { get; init; } = 31;

    public double Length(double gateSeconds) => decay;

    public void Render(Span<float> output, int sampleRate, double frequency, float velocity, double gateSeconds)
    {
        var noise = new WhiteNoise(seed);
        var squares = new Oscillator[Partials.Length];
        for (int i = 0; i < squares.Length; i++) squares[i] = new Oscillator(Waveform.Square, i * 0.13);
        var high1 = new SvFilter(highPassHz, 0.9, sampleRate);
        var high2 = new SvFilter(highPassHz * 0.8, 0.7, sampleRate);
        for (int n = 0; n < output.Length; n++)
        {
            double t = n / (double)sampleRate;
            float cluster = 0;
            for (int i = 0; i < squares.Length; i++) cluster += squares[i].Next(Partials[i] * 4.2, sampleRate);
            float x = cluster / squares.Length * metal + noise.Next() * (1 - metal);
            double fade = 1 - t / decay;
            float y = high2.HighPass(high1.HighPass(x));
            double rise = Math.Min(1, t / 0.0005);
            output[n] = (float)(y * fade * fade * rise) * velocity;
        }
    }
}
