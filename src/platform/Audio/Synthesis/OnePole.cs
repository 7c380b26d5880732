namespace Platform.Audio.Synthesis;

/// <summary>A gentle one-pole low-pass (6 dB per octave); <see cref="HighPass"/> is what it takes away.</summary>
public struct OnePole
{
    float a, y;

    public OnePole(double cutoff, int sampleRate) : this() => Set(cutoff, sampleRate);

    public void Set(double cutoff, int sampleRate) => a = (float)(1 - Math.Exp(-2 * Math.PI * Math.Max(1, cutoff) / sampleRate));

    public float LowPass(float x) => y += a * (x - y);

    public float HighPass(float x) => x - LowPass(x);
}
