/*
 * Checks the sound synthesis code, from note names, chords and drum patterns through envelopes and
 * oscillators to sequencing, reverb, limiting and whole instruments. No engine clock is involved:
 * each test renders straight into arrays or stereo buffers and measures the samples. Several
 * measures are counts or bounds worked out from the sample rate, so changing the rate moves them.
 * InharmonicShare is the one helper and serves only the aliasing test.
 */
using Platform.Audio.Synthesis;

namespace Platform.Tests.Audio;

public class SynthesisTests
{
    /// <summary>
    /// Samples per second. Half of it, 16000 Hz, is the highest frequency the samples can hold.
    /// </summary>
    const int Rate = 32000;

    /// <summary>
    /// The number is 12 × (octave + 1) plus the semitone above C. For G#-1 the minus belongs to the
    /// octave, which gives 0 + 8 = 8; for Bb2 it is 36 + 10 = 46.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("G#-1", 8)]
    public void Note_names_are_midi_numbers(string name, int midi) => Assert.Equal(midi, Pitch.Parse(name));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("")]
    public void A_bad_note_name_is_refused(string name) => Assert.Throws<FormatException>(() => Pitch.Parse(name));

    /// <summary>
    /// 81 is 69 plus 12 semitones, one octave.
    /// </summary>
    [Fact]
    public void A4_is_440_hertz_and_an_octave_doubles()
    {
        Assert.Equal(440.0, Pitch.ToFrequency(69), 9);
        Assert.Equal(880.0, Pitch.ToFrequency(81), 9);
    }

    /// <summary>
    /// In these cases each chord tone lies in the octave nearest to the given note, and the result
    /// is sorted upwards. For F around 60, the F at 65 is 5 away and the one at 53 is 7 away, so 65
    /// is taken and the root ends on top.
    /// </summary>
    [Theory]
    [InlineData("Am", 60, new[] { 57, 60, 64 })]
    [InlineData("F", 60, new[] { 57, 60, 65 })]
    [InlineData("C", 60, new[] { 55, 60, 64 })]
    [InlineData("E", 60, new[] { 56, 59, 64 })]
    [InlineData("Bb", 62, new[] { 58, 62, 65 })]
    [InlineData("Esus4", 60, new[] { 57, 59, 64 })]
    [InlineData("Am7", 60, new[] { 55, 57, 60, 64 })]
    public void Chords_are_voiced_close_around_a_note(string symbol, int around, int[] notes)
        => Assert.Equal(notes, Chord.Voicing(symbol, around));

    [Fact]
    public void An_unknown_chord_kind_is_refused() => Assert.Throws<FormatException>(() => Chord.Parse("Cmaj13#11"));

    /// <summary>
    /// Each step lasts a quarter of a beat, and the space and the bar take no time. The pattern
    /// thus has 12 steps, or 3 beats: hits at steps 0, 2, 4 and 8 fall on beats 4, 4.5, 5 and 6,
    /// and the repeat adds 3 to each. The letters x, o and g give 1, 0.6 and 0.3.
    /// </summary>
    [Fact]
    public void Drum_steps_become_hits_with_their_strength()
    {
        var hits = DrumPattern.Parse("x.o. g...|x...", 0.25, startBeat: 4, repeat: 2);
        Assert.Equal(8, hits.Count);
        Assert.Equal([4, 4.5, 5, 6, 7, 7.5, 8, 9], hits.Select(h => h.beat));
        Assert.Equal([1f, 0.6f, 0.3f, 1f], hits.Take(4).Select(h => h.velocity));
        Assert.Throws<FormatException>(() => DrumPattern.Parse("x?x", 0.25));
    }

    /// <summary>
    /// Each envelope is paired with the seconds its gate stays open. The second closes at 0.1 s,
    /// inside its 0.3 s attack, so it releases before reaching the top; the last has no attack or
    /// release time and must still not click.
    /// </summary>
    public static TheoryData<Envelope, double> Envelopes => new()
    {
        { new Envelope(0.01, 0.1, 0.6f, 0.2), 0.5 },
        { new Envelope(0.3, 0.1, 0.8f, 0.4), 0.1 },
        { Envelope.Percussive(0.3), 5 },
        { new Envelope(0, 0.05, 1f, 0), 0.2 },
    };

    /// <summary>
    /// Walks the envelope sample by sample. A 0.5 ms ramp takes 16 samples at this rate, so no step
    /// may exceed 1/16, plus a little for rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Envelopes_start_and_end_at_silence_without_steps(Envelope envelope, double gate)
    {
        // The length includes the release after the gate closes, so the level has to be zero there
        // and stay zero beyond it.
        double length = envelope.Length(gate);
        Assert.Equal(0f, envelope.LevelAt(0, gate));
        Assert.True(envelope.LevelAt(length, gate) < 1e-6f);
        Assert.Equal(0f, envelope.LevelAt(length + 1, gate));
        float previous = 0, biggestStep = 0, highest = 0;
        int steps = (int)(length * Rate);
        for (int i = 1; i <= steps; i++)
        {
            float level = envelope.LevelAt(i / (double)Rate, gate);
            biggestStep = Math.Max(biggestStep, Math.Abs(level - previous));
            highest = Math.Max(highest, level);
            previous = level;
        }
        // No jump bigger than a 0.5 ms ramp would make.
        Assert.True(biggestStep <= 1f / (0.0005f * Rate) + 1e-4f, $"step {biggestStep}");
        Assert.True(highest <= 1f);
    }

    [Fact]
    public void Sustain_holds_while_the_gate_is_open()
    {
        var envelope = new Envelope(0.01, 0.1, 0.6f, 0.2);
        Assert.Equal(1f, envelope.LevelAt(0.01, 1), 3);
        Assert.Equal(0.6f, envelope.LevelAt(0.5, 1), 3);
        // The gate closed at 1 s, so 1.1 is halfway through the 0.2 s release. The factor left is
        // 0.25 and not 0.5, as the release falls with the square of the time remaining.
        Assert.Equal(0.6f * 0.25f, envelope.LevelAt(1.1, 1), 3);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_make_their_frequency_in_range(Waveform waveform)
    {
        var osc = new Oscillator(waveform, 0.1);
        var samples = new float[Rate];
        for (int i = 0; i < samples.Length; i++) samples[i] = osc.Next(220, Rate);
        // The range reaches past 1 because a band-limited edge may overshoot a little.
        Assert.All(samples, s => Assert.InRange(s, -1.2f, 1.2f));
        // The array holds exactly one second, so upward zero crossings count the frequency. One
        // more or less is allowed for a period cut at either end.
        int rising = 0;
        for (int i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 && samples[i] >= 0) rising++;
        Assert.InRange(rising, 219, 221);
        Assert.True(Math.Abs(Dsp.Mean(samples)) < 0.01);
    }

    [Fact]
    public void A_band_limited_saw_has_far_less_aliasing_than_a_plain_one()
    {
        // A high note: a plain ramp folds its overtones back as inharmonic whistles.
        const double hz = 3520;
        // The fifth harmonic, 17600 Hz, lies above the 16000 Hz limit and folds back to 14400 Hz,
        // which is 320 Hz from the nearest true harmonic. InharmonicShare counts such energy
        // against the sound.
        var osc = new Oscillator(Waveform.Saw);
        var smooth = new float[Rate];
        var plain = new float[Rate];
        double phase = 0;
        for (int i = 0; i < Rate; i++)
        {
            smooth[i] = osc.Next(hz, Rate);
            plain[i] = (float)(2 * phase - 1);
            phase = (phase + hz / Rate) % 1;
        }
        Assert.True(InharmonicShare(smooth, hz) < 0.02);
        Assert.True(InharmonicShare(plain, hz) > 0.05);
    }

    [Fact]
    public void Removing_dc_leaves_no_offset_and_silent_ends()
    {
        // A sound that swells from silence and back, riding on an offset all the way.
        var samples = Enumerable.Range(0, 8000)
            .Select(i => (float)((0.3 + 0.2 * Math.Sin(i * 0.05)) * Math.Sin(Math.PI * i / 7999)))
            .ToArray();
        // Makes sure there is an offset to remove; the swell averages about 0.3 × 2/π = 0.19.
        Assert.True(Dsp.Mean(samples) > 0.15);
        Dsp.RemoveDc(samples);
        Assert.True(Math.Abs(Dsp.Mean(samples)) < 1e-4);
        // Subtracting the mean from every sample would pass the check above but push the silent
        // ends to about -0.19.
        Assert.True(Math.Abs(samples[0]) < 1e-3 && Math.Abs(samples[^1]) < 1e-3);
    }

    [Fact]
    public void Fades_reach_zero_at_the_edges()
    {
        var samples = Enumerable.Repeat(0.5f, 1000).ToArray();
        Dsp.FadeIn(samples, 100);
        Dsp.FadeOut(samples, 100);
        Assert.Equal(0f, samples[0]);
        Assert.Equal(0f, samples[^1]);
        Assert.Equal(0.5f, samples[500]);
    }

    [Fact]
    public void A_cyclic_sequencer_brings_notes_that_ring_past_the_end_back_in_at_the_start()
    {
        // Four beats at 120 a minute last 2 s, the length of the cyclic buffer.
        var sequencer = new Sequencer(120, Rate, 4, cyclic: true);
        var buffer = sequencer.CreateBuffer();
        Assert.Equal(Rate * 2, buffer.frames);
        var held = new SynthVoice { wave1 = Waveform.Sine, amp = new Envelope(0.001, 0.01, 1f, 0.5), cutoff = 15000 };
        sequencer.Play(buffer, [new Note(3.5, 0.5, 69)], held);
        // The note starts at 1.75 s, is held 0.25 s and releases over 0.5 s: its tail is at the start.
        Assert.True(Dsp.Peak(buffer.left.AsSpan(0, Rate / 10)) > 0.3f);
        // The wrapped release is over at 0.5 s and the note has not begun yet, so this stretch
        // must be exactly zero.
        Assert.True(Dsp.Peak(buffer.left.AsSpan(Rate / 2, Rate / 2)) == 0f);

        // Without wrapping, the tail gets an extra second after the 2 s, and the start stays
        // silent.
        var once = new Sequencer(120, Rate, 4, cyclic: false, tailSeconds: 1);
        var open = once.CreateBuffer();
        once.Play(open, [new Note(3.5, 0.5, 69)], held);
        Assert.Equal(Rate * 3, open.frames);
        Assert.Equal(0f, Dsp.Peak(open.left.AsSpan(0, Rate / 10)));
    }

    [Fact]
    public void The_reverb_of_a_loop_is_seamless_at_the_loop_point()
    {
        var buffer = new StereoBuffer(Rate * 3, Rate, cyclic: true);
        var send = new StereoBuffer(Rate * 3, Rate, cyclic: true);
        var noise = new WhiteNoise(5);
        // A burst just before the end: its tail must carry on at the start.
        for (int i = Rate * 3 - 2000; i < Rate * 3; i++) send.left[i] = send.right[i] = noise.Next();
        // The main buffer was empty, so it now holds nothing but reverb.
        new Reverb(Rate).AddTo(buffer, send, 1f);
        // Proves that the tail has come round; in a silent buffer the seam check below would pass
        // without testing anything.
        Assert.True(Dsp.Rms(buffer.left.AsSpan(0, 4000)) > 0.01);
        // The step from the last sample to the first may be no larger than the largest one inside
        // the tail.
        float seam = Math.Abs(buffer.left[0] - buffer.left[^1]);
        float typical = 0;
        for (int i = 1; i < 4000; i++) typical = Math.Max(typical, Math.Abs(buffer.left[i] - buffer.left[i - 1]));
        Assert.True(seam <= typical, $"seam {seam} typical {typical}");
    }

    [Fact]
    public void The_limiter_holds_the_ceiling_and_leaves_quiet_parts_alone()
    {
        var buffer = new StereoBuffer(Rate, Rate, cyclic: false);
        for (int i = 0; i < Rate; i++)
        {
            // A smooth swell to six times the level, for about 5 ms.
            double level = 0.3 + 1.5 * Math.Exp(-Math.Pow((i - 16050) / 60.0, 2));
            buffer.left[i] = buffer.right[i] = (float)(level * Math.Sin(i * 0.2));
        }
        // Apply changes the buffer in place, so the comparison needs a copy made first.
        var before = buffer.left.ToArray();
        Limiter.Apply(buffer, 0.9f);
        Assert.True(buffer.Peak() <= 0.9f);
        // Far from the peak, untouched.
        for (int i = 0; i < 14000; i++) Assert.Equal(before[i], buffer.left[i]);
        // Around it, smooth: no step bigger than the ceiling's own sine makes (0.9 x 0.2).
        float biggest = 0;
        for (int i = 15000; i < 20000; i++) biggest = Math.Max(biggest, Math.Abs(buffer.left[i] - buffer.left[i - 1]));
        Assert.True(biggest < 0.19f, $"step {biggest}");
    }

    [Fact]
    public void Instruments_fill_exactly_their_length_and_end_in_silence()
    {
        IInstrument[] instruments =
        [
            new SynthVoice(), new FmVoice(), new KickDrum(), new SnareDrum(), new HiHat(),
            new SynthVoice { wave1 = Waveform.Square, subLevel = 0.5f, noiseLevel = 0.2f, vibratoCents = 20, glideFrom = -2 },
        ];
        foreach (var instrument in instruments)
        {
            // Rounding up leaves room for the last part of a sample. The length depends on the 0.3
            // s gate, and the same gate goes to Render.
            var voice = new float[(int)Math.Ceiling(instrument.Length(0.3) * Rate)];
            instrument.Render(voice, Rate, 220, 1f, 0.3);
            Assert.True(Dsp.Peak(voice) > 0.05f, instrument.GetType().Name);
            Assert.True(Math.Abs(voice[^1]) < 0.01f, $"{instrument.GetType().Name} ends at {voice[^1]}");
            Assert.All(voice, s => Assert.False(float.IsNaN(s)));
        }
    }

    /// <summary>Share of the energy away from the harmonics of <paramref name="hz"/> (a windowed DFT every 20 Hz).</summary>
    static double InharmonicShare(float[] samples, double hz)
    {
        // 4000 samples are 1/8 s. With the window used below, a pure tone spreads about 16 Hz to
        // each side, which fits inside the 30 Hz allowed around a harmonic.
        const int n = 4000;
        double harmonic = 0, other = 0;
        for (double f = 10; f < Rate / 2.0; f += 20)
        {
            double re = 0, im = 0;
            for (int i = 0; i < n; i++)
            {
                // A Hann window; without it the cut ends would smear each harmonic over the whole
                // spectrum and count as inharmonic energy.
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                double a = 2 * Math.PI * f * i / Rate;
                re += w * samples[i] * Math.Cos(a);
                im += w * samples[i] * Math.Sin(a);
            }
            double power = re * re + im * im;
            double nearest = Math.Round(f / hz) * hz;
            // Frequencies that round to multiple 0 belong to no harmonic, so an offset or low
            // rumble counts as other.
            if (nearest > 0 && Math.Abs(f - nearest) < 30) harmonic += power;
            else other += power;
        }
        // Silence gives 0/0, which is NaN and fails either comparison in the test.
        return other / (harmonic + other);
    }
}
