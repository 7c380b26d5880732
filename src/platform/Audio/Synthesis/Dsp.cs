namespace Platform.Audio.Synthesis;

/// <summary>Level and clean-up operations on mono sample spans.</summary>
public static class Dsp
{
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static double Mean(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in samples) sum += s;
        return sum / samples.Length;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    public static void Scale(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static void NormalisePeak(Span<float> samples, float peak)
    {
        float current = Peak(samples);
        if (current > 0f) Scale(samples, peak / current);
    }

    /// <summary>Rises from 0 over the first <paramref name="frames"/> samples (a quarter sine, no corner).</summary>
    public static void FadeIn(Span<float> samples, int frames)
    {
        frames = Math.Min(frames, samples.Length);
        for (int i = 0; i < frames; i++) samples[i] *= (float)Math.Sin(0.5 * Math.PI * i / frames);
    }

    /// <summary>Falls to exactly 0 over the last <paramref name="frames"/> samples.</summary>
    public static void FadeOut(Span<float> samples, int frames)
    {
        frames = Math.Min(frames, samples.Length);
        int start = samples.Length - frames;
        for (int i = 0; i < frames; i++) samples[start + i] *= (float)Math.Sin(0.5 * Math.PI * (frames - 1 - i) / frames);
    }

    /// <summary>
    /// Takes the DC offset out of a sound with a beginning and an end: the mean is removed under a smooth
    /// window (zero at both ends, largest in the middle), so the result averages to zero, ends where the
    /// sound ended, and the correction itself is far too slow to be heard.
    /// </summary>
    public static void RemoveDc(Span<float> samples)
    {
        if (samples.IsEmpty) return;
        double sum = 0, weights = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            sum += samples[i];
            weights += Window(i, samples.Length);
        }
        if (weights <= 0) return;
        double c = sum / weights;
        for (int i = 0; i < samples.Length; i++) samples[i] -= (float)(c * Window(i, samples.Length));
    }

    /// <summary>Takes the mean out of a loop: the sound is endless, so a constant shift leaves no edges.</summary>
    public static void RemoveDcCyclic(Span<float> samples)
    {
        float mean = (float)Mean(samples);
        for (int i = 0; i < samples.Length; i++) samples[i] -= mean;
    }

    static double Window(int i, int length) => length < 2 ? 1 : 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (length - 1));
}
