using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>
/// A short mono sound being put together from tones, filtered noise and instrument notes, each placed
/// at a moment and shaped by its own envelope. <see cref="Finish"/> removes any DC offset, softens both
/// ends so nothing clicks and sets the peak level.
/// </summary>
public sealed class SfxSketch
{
    public const int SampleRate = 44100;

    readonly float[] samples;

    public SfxSketch(double seconds) => samples = new float[Frames(seconds)];

    public static int Frames(double seconds) => (int)Math.Round(seconds * SampleRate);

    public int frames => samples.Length;

    /// <summary>A tone from <paramref name="at"/> for <paramref name="length"/> s whose frequency follows <paramref name="hz"/>(time into the tone).</summary>
    public SfxSketch Tone(double at, double length, Func<double, double> hz, Waveform wave, Envelope envelope, float gain,
        double lowPass = 0, float pulseWidth = 0.5f)
    {
        var osc = new Oscillator(wave, 0, pulseWidth);
        var filter = new SvFilter(lowPass > 0 ? lowPass : 20000, 0.707, SampleRate);
        double gate = GateFor(envelope, length);
        Each(at, length, (t, i) =>
        {
            float x = osc.Next(hz(t), SampleRate);
            if (lowPass > 0) x = filter.LowPass(x);
            return x * envelope.LevelAt(t, gate) * gain;
        });
        return this;
    }

    /// <summary>
    /// Noise from <paramref name="at"/>: band-passed around <paramref name="bandHz"/>(time) with <paramref name="q"/> when
    /// given, then low- and high-passed when those are set.
    /// </summary>
    public SfxSketch Noise(double at, double length, Envelope envelope, float gain, Func<double, double>? bandHz = null,
        double q = 1, double lowPass = 0, double highPass = 0, uint seed = 1)
    {
        var noise = new WhiteNoise(seed);
        var band = new SvFilter(1000, q, SampleRate);
        var low = new SvFilter(lowPass > 0 ? lowPass : 20000, 0.707, SampleRate);
        var high = new SvFilter(highPass > 0 ? highPass : 20, 0.707, SampleRate);
        double gate = GateFor(envelope, length);
        Each(at, length, (t, i) =>
        {
            float x = noise.Next();
            if (bandHz is not null)
            {
                if (i % 16 == 0) band.Set(bandHz(t), q, SampleRate);
                x = band.BandPass(x) * (float)Math.Sqrt(q);
            }
            if (lowPass > 0) x = low.LowPass(x);
            if (highPass > 0) x = high.HighPass(x);
            return x * envelope.LevelAt(t, gate) * gain;
        });
        return this;
    }

    /// <summary>One note of an instrument from <paramref name="at"/>.</summary>
    public SfxSketch Note(IInstrument instrument, double at, double hz, float velocity, double gate, float gain)
    {
        var voice = new float[Frames(instrument.Length(gate))];
        instrument.Render(voice, SampleRate, hz, velocity, gate);
        int start = Frames(at);
        for (int i = 0; i < voice.Length && start + i < samples.Length; i++) samples[start + i] += voice[i] * gain;
        return this;
    }

    /// <summary>Adds a sound made by <paramref name="make"/>(time into it, sample index) over a stretch.</summary>
    public SfxSketch Each(double at, double length, Func<double, int, float> make)
    {
        int start = Frames(at);
        int count = Math.Min(Frames(length), samples.Length - start);
        for (int i = 0; i < count; i++) samples[start + i] += make(i / (double)SampleRate, i);
        return this;
    }

    /// <summary>Reshapes every sample: <paramref name="shape"/>(sample, time).</summary>
    public SfxSketch Shape(Func<float, double, float> shape)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = shape(samples[i], i / (double)SampleRate);
        return this;
    }

    /// <summary>A little room around the sound (mono: both reverb sides averaged).</summary>
    public SfxSketch Room(float wet, float size = 0.5f)
    {
        var reverb = new Reverb(SampleRate, size, 0.5f, 0f);
        for (int i = 0; i < samples.Length; i++)
        {
            var (l, r) = reverb.Process(samples[i], samples[i]);
            samples[i] += (l + r) * 0.5f * wet;
        }
        return this;
    }

    /// <summary>The finished samples: no DC, soft ends, peak at <paramref name="peak"/>.</summary>
    public float[] Finish(float peak)
    {
        Dsp.RemoveDc(samples);
        Dsp.FadeIn(samples, SampleRate / 2000);
        Dsp.FadeOut(samples, SampleRate / 100);
        Dsp.NormalisePeak(samples, peak);
        return samples;
    }

    static double GateFor(Envelope envelope, double length) => Math.Max(0, length - envelope.release);
}
