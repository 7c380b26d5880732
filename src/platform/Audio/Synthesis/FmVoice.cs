namespace Platform.Audio.Synthesis;

/// <summary>
/// Two-operator FM: a sine carrier whose phase is bent by a sine modulator at <see cref="ratio"/> × the
/// note. The bending (index) starts high and dies away, so the tone starts bright and mellows, the way
/// bells, mallets and electric pianos do.
/// </summary>
public sealed class FmVoice : IInstrument
{
    /// <summary>Modulator frequency over carrier frequency; whole numbers sound harmonic, others bell-like.</summary>
    public double ratio { get; init; } = 3.5;

    /// <summary>Index at the start and after it has died away.</summary>
    public double indexStart { get; init; } = 3;
    public double indexEnd { get; init; } = 0.3;

    /// <summary>Seconds for the index to fall to about a third of the way.</summary>
    public double indexDecay { get; init; } = 0.3;

    public Envelope amp { get; init; } = Envelope.Percussive(1.5);

    public double Length(double gateSeconds) => amp.Length(gateSeconds);

    public void Render(Span<float> output, int sampleRate, double frequency, float velocity, double gateSeconds)
    {
        double carrierStep = frequency / sampleRate, modulatorStep = carrierStep * ratio;
        double carrier = 0, modulator = 0;
        double decayPerSample = Math.Exp(-1.0 / (Math.Max(1e-3, indexDecay) * sampleRate));
        double index = indexStart - indexEnd, floor = indexEnd;
        var envelope = amp;
        const float twoPi = 2 * MathF.PI;
        for (int n = 0; n < output.Length; n++)
        {
            float bend = MathF.Sin(twoPi * (float)modulator) * (float)(floor + index);
            output[n] = MathF.Sin(twoPi * (float)carrier + bend) * envelope.LevelAt(n / (double)sampleRate, gateSeconds) * velocity;
            index *= decayPerSample;
            carrier += carrierStep;
            if (carrier >= 1) carrier -= 1;
            modulator += modulatorStep;
            if (modulator >= 1) modulator -= 1;
        }
    }
}
