namespace Platform.Audio.Synthesis;

/// <summary>
/// A subtractive synthesizer voice: two oscillators (the second detuned or shifted), an optional sub
/// oscillator an octave down and noise, through a resonant low-pass whose cutoff follows the note and
/// its own envelope, shaped by the amplitude envelope. Vibrato and a glide into the note are optional.
/// Pads, basses, plucks and leads are all settings of this one voice.
/// </summary>
public sealed class SynthVoice : IInstrument
{
    const int FilterUpdateEvery = 16;

    public Waveform wave1 { get; init; } = Waveform.Saw;
    public Waveform wave2 { get; init; } = Waveform.Saw;

    /// <summary>Share of the second oscillator, 0 (only the first) to 1 (only the second).</summary>
    public float mix2 { get; init; }

    /// <summary>Detune of the second oscillator in cents.</summary>
    public double detuneCents { get; init; }

    /// <summary>Shift of the second oscillator in semitones (12 is an octave up).</summary>
    public int semitones2 { get; init; }

    public float pulseWidth { get; init; } = 0.5f;
    public float subLevel { get; init; }
    public float noiseLevel { get; init; }

    public Envelope amp { get; init; } = new(0.005, 0.1, 0.8f, 0.1);

    /// <summary>Low-pass cutoff in hertz at rest, before key tracking and the filter envelope.</summary>
    public double cutoff { get; init; } = 4000;

    /// <summary>0: the cutoff is fixed; 1: it moves with the note (relative to A4).</summary>
    public double keyTrack { get; init; }

    /// <summary>Hertz added to the cutoff at the filter envelope's peak.</summary>
    public double filterAmount { get; init; }

    public Envelope filterEnvelope { get; init; } = Envelope.Percussive(0.2);
    public double resonance { get; init; } = 0.707;

    public double vibratoHz { get; init; } = 5.5;
    public double vibratoCents { get; init; }
    public double vibratoDelay { get; init; } = 0.25;

    /// <summary>The note starts this many semitones away and slides home over <see cref="glideSeconds"/>.</summary>
    public double glideFrom { get; init; }
    public double glideSeconds { get; init; } = 0.05;

    /// <summary>Starting phase of the oscillators (0 to 1); vary it between voices that sound together.</summary>
    public double phase { get; init; }

    public uint seed { get; init; } = 7;

    public double Length(double gateSeconds) => amp.Length(gateSeconds);

    public void Render(Span<float> output, int sampleRate, double frequency, float velocity, double gateSeconds)
    {
        // Notes of a chord start at different phases, or their first cycles would add up to a spike.
        double start = phase + frequency * 0.6180339887 % 1;
        var osc1 = new Oscillator(wave1, start, pulseWidth, seed);
        var osc2 = new Oscillator(wave2, start + 0.37, pulseWidth, seed + 1);
        var sub = new Oscillator(Waveform.Sine, start);
        var noise = new WhiteNoise(seed + 2);
        var filter = new SvFilter();
        var ampEnvelope = amp;
        var cutoffEnvelope = filterEnvelope;
        double tracked = cutoff * Math.Pow(frequency / 440.0, keyTrack);
        double increment = frequency / sampleRate;
        double ratio2 = Math.Pow(2, (semitones2 * 100 + detuneCents) / 1200.0);
        double dt = 1.0 / sampleRate;
        float level1 = 1 - mix2, level2 = mix2, levelSub = subLevel, levelNoise = noiseLevel;
        double vibrato = vibratoCents, vibratoStart = vibratoDelay, vibratoRate = vibratoHz;
        double glide = glideFrom * 100, glideTime = glideSeconds;

        for (int n = 0; n < output.Length; n++)
        {
            double t = n * dt;
            if (n % FilterUpdateEvery == 0)
                filter.Set(tracked + filterAmount * cutoffEnvelope.LevelAt(t, gateSeconds), resonance, sampleRate);

            double inc = increment;
            if (vibrato > 0 || glide != 0)
            {
                double cents = 0;
                if (vibrato > 0 && t > vibratoStart)
                {
                    double fadeIn = Math.Min(1, (t - vibratoStart) / 0.3);
                    cents += vibrato * fadeIn * MathF.Sin((float)(2 * Math.PI * ((vibratoRate * (t - vibratoStart)) % 1.0)));
                }
                if (glide != 0 && t < glideTime) cents += glide * (1 - t / glideTime);
                inc *= CentsToRatio(cents);
            }

            float x = osc1.Step(inc) * level1;
            if (level2 > 0) x += osc2.Step(inc * ratio2) * level2;
            if (levelSub > 0) x += sub.Step(inc * 0.5) * levelSub;
            if (levelNoise > 0) x += noise.Next() * levelNoise;
            output[n] = filter.LowPass(x) * ampEnvelope.LevelAt(t, gateSeconds) * velocity;
        }
    }

    /// <summary>2^(cents/1200), by a short series for the small bends of vibrato and glide.</summary>
    static double CentsToRatio(double cents)
    {
        if (cents is > 200 or < -200) return Math.Pow(2, cents / 1200);
        double x = cents * (Math.Log(2) / 1200);
        return 1 + x * (1 + x * (0.5 + x * (1.0 / 6 + x / 24)));
    }
}
