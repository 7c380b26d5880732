namespace Platform.Audio.Synthesis;

/// <summary>
/// Two channels of float samples being composed. A cyclic buffer is a loop: sound added past its end
/// comes back in at the start, which is what a listener hears when the loop goes round, so loop points
/// need no fade at all.
/// </summary>
public sealed class StereoBuffer(int frames, int sampleRate, bool cyclic = false)
{
    public float[] left { get; } = new float[frames];
    public float[] right { get; } = new float[frames];
    public int frames { get; } = frames;
    public int sampleRate { get; } = sampleRate;
    public bool cyclic { get; } = cyclic;

    public double seconds => frames / (double)sampleRate;

    /// <summary>Adds a mono sound at frame <paramref name="start"/> with a gain per side; what runs past the end wraps when cyclic, else is cut.</summary>
    public void AddMono(ReadOnlySpan<float> sound, int start, float gainLeft, float gainRight)
    {
        if (frames == 0) return;
        for (int i = 0; i < sound.Length; i++)
        {
            int at = start + i;
            if (at >= frames || at < 0)
            {
                if (!cyclic) { if (at >= frames) break; continue; }
                at = ((at % frames) + frames) % frames;
            }
            left[at] += sound[i] * gainLeft;
            right[at] += sound[i] * gainRight;
        }
    }

    /// <summary>Adds a mono sound placed by <paramref name="pan"/>, -1 (left) to 1 (right), with the same loudness everywhere.</summary>
    public void AddPanned(ReadOnlySpan<float> sound, int start, float gain, float pan)
    {
        var (l, r) = PanGains(pan);
        AddMono(sound, start, gain * l, gain * r);
    }

    /// <summary>Adds another buffer of the same length, scaled.</summary>
    public void Add(StereoBuffer other, float gain)
    {
        if (other.frames != frames) throw new ArgumentException("buffers differ in length", nameof(other));
        for (int i = 0; i < frames; i++)
        {
            left[i] += other.left[i] * gain;
            right[i] += other.right[i] * gain;
        }
    }

    /// <summary>Back to silence.</summary>
    public void Clear()
    {
        Array.Clear(left);
        Array.Clear(right);
    }

    public void Scale(float gain)
    {
        Dsp.Scale(left, gain);
        Dsp.Scale(right, gain);
    }

    public float Peak() => MathF.Max(Dsp.Peak(left), Dsp.Peak(right));

    public double Rms() => Math.Sqrt((Math.Pow(Dsp.Rms(left), 2) + Math.Pow(Dsp.Rms(right), 2)) / 2);

    /// <summary>Runs each channel through a low-pass; a cyclic buffer is warmed up on its own end first, so the loop stays seamless.</summary>
    public void LowPass(double cutoff, double q = 0.707)
    {
        foreach (var channel in new[] { left, right })
        {
            var filter = new SvFilter(cutoff, q, sampleRate);
            if (cyclic)
                for (int i = Math.Max(0, frames - sampleRate / 2); i < frames; i++) filter.LowPass(channel[i]);
            for (int i = 0; i < frames; i++) channel[i] = filter.LowPass(channel[i]);
        }
    }

    /// <summary>Removes the DC offset of each channel (the mean of a loop; see <see cref="Dsp.RemoveDc"/> otherwise).</summary>
    public void RemoveDc()
    {
        if (cyclic)
        {
            Dsp.RemoveDcCyclic(left);
            Dsp.RemoveDcCyclic(right);
        }
        else
        {
            Dsp.RemoveDc(left);
            Dsp.RemoveDc(right);
        }
    }

    /// <summary>Left, right, left ... as a clip wants them.</summary>
    public float[] ToInterleaved()
    {
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            data[2 * i] = left[i];
            data[2 * i + 1] = right[i];
        }
        return data;
    }

    /// <summary>Gains for a pan position: 1 and 1 in the middle, √2 and 0 fully to one side (constant power).</summary>
    public static (float left, float right) PanGains(float pan)
    {
        double angle = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        return ((float)(Math.Sqrt(2) * Math.Cos(angle)), (float)(Math.Sqrt(2) * Math.Sin(angle)));
    }
}
