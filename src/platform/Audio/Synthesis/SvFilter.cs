using System.Runtime.CompilerServices;

namespace Platform.Audio.Synthesis;

/// <summary>
/// A state-variable filter (trapezoidal, so it stays stable while its cutoff moves): low-pass, band-pass
/// and high-pass outputs of one input. <see cref="Set"/> costs a tangent; when the cutoff glides, call
/// it every few samples rather than every one.
/// </summary>
public struct SvFilter
{
    double ic1, ic2, a1, a2, a3, k;

    public SvFilter(double cutoff, double q, int sampleRate) : this() => Set(cutoff, q, sampleRate);

    /// <summary>Cutoff in hertz (kept below 45% of the rate), resonance q (0.707 is flat; higher rings).</summary>
    public void Set(double cutoff, double q, int sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 10, 0.45 * sampleRate);
        double g = Math.Tan(Math.PI * cutoff / sampleRate);
        k = 1 / Math.Max(0.1, q);
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPass(float x)
    {
        Step(x, out _, out double low);
        return (float)low;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float BandPass(float x)
    {
        Step(x, out double band, out _);
        return (float)band;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float HighPass(float x)
    {
        Step(x, out double band, out double low);
        return (float)(x - k * band - low);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Step(double x, out double band, out double low)
    {
        double v3 = x - ic2;
        band = a1 * ic1 + a2 * v3;
        low = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * band - ic1;
        ic2 = 2 * low - ic2;
    }
}
