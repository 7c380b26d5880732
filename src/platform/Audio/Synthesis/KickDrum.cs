namespace Platform.Audio.Synthesis;

/// <summary>A bass drum: a sine that drops quickly from <see cref="startHz"/> to <see cref="endHz"/>, with a short click on top.</summary>
public sealed class KickDrum : IInstrument
{
    public double startHz { get; init; } = 150;
    public double endHz { get; init; } = 48;

    /// <summary>Seconds for the pitch to fall most of the way.</summary>
    public double sweep { get; init; } = 0.04;

    public double decay { get; init; } = 0.45;
    public float click { get; init; } = 0.25f;

    public double Length(double gateSeconds) => decay;

    public void Render(Span<float> output, int sampleRate, double frequency, float velocity, double gateSeconds)
    {
        var noise = new WhiteNoise(11);
        var clickFilter = new SvFilter(3000, 0.7, sampleRate);
        double phase = 0;
        for (int n = 0; n < output.Length; n++)
        {
            double t = n / (double)sampleRate;
            double f = endHz + (startHz - endHz) * Math.Exp(-t / sweep);
            phase += 2 * Math.PI * f / sampleRate;
            double x = 1 - t / decay;
            double body = Math.Sin(phase) * (x > 0 ? x * x * x : 0);
            double clickPart = t < 0.006 ? clickFilter.BandPass(noise.Next()) * (1 - t / 0.006) * click : 0;
            // A 1 ms rise keeps the start from popping.
            double rise = Math.Min(1, t / 0.001);
            output[n] = (float)((body + clickPart) * rise) * velocity;
        }
    }
}
