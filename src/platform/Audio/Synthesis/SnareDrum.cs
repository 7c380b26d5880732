/*
 * Mixes two decaying sines with filtered noise, sample by sample, into one drum hit. Render uses
 * neither the pitch nor the gate time, and Length is just the longer of the two decays. The noise
 * restarts from the same seed in each call, so equal settings give equal hits.
 */
namespace Platform.Audio.Synthesis;

/// <summary>A snare: a short two-tone body under a burst of band-passed noise (the wires).</summary>
public sealed class SnareDrum : IInstrument
{
    public double toneHz { get; init; } = 185;
    public double toneDecay { get; init; } = 0.07;
    public double noiseDecay { get; init; } = 0.18;
    public double noiseHz { get; init; } = 3500;
    public float toneLevel { get; init; } = 0.6f;
    public float noiseLevel { get; init; } = 0.8f;
    public uint seed { get; init; } = 23;

    public double Length(double gateSeconds) => Math.Max(toneDecay, noiseDecay);

    public void Render(Span<float> output, int sampleRate, double frequency, float velocity, double gateSeconds)
    {
        var noise = new WhiteNoise(seed);
        var band = new SvFilter(noiseHz, 0.8, sampleRate);
        var high = new OnePole(900, sampleRate);
        for (int n = 0; n < output.Length; n++)
        {
            double t = n / (double)sampleRate;
            double tone = 0;
            if (t < toneDecay)
            {
                // Falls from 1 to 0 and is squared below, so the tone fades to nothing without a
                // click; halfway through, a quarter of the level is left.
                double x = 1 - t / toneDecay;
                tone = (Math.Sin(2 * Math.PI * toneHz * t) * 0.7 + Math.Sin(2 * Math.PI * toneHz * 1.78 * t) * 0.3) * x * x * toneLevel;
            }
            double wires = 0;
            if (t < noiseDecay)
            {
                double x = 1 - t / noiseDecay;
                float w = noise.Next();
                wires = (band.BandPass(w) * 1.6 + high.HighPass(w) * 0.4) * x * x * noiseLevel;
            }
            // Ramps up over the first 0.8 ms, about 38 samples at 48000 Hz, to soften the noise's
            // abrupt start.
            double rise = Math.Min(1, t / 0.0008);
            output[n] = (float)((tone + wires) * rise) * velocity;
        }
    }
}
