using Platform.Audio;
using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>The building's sounds (doors, the exit, the wave alarm) and the small screen sounds (typing, scanning, pickups, coins).</summary>
public static class LevelSounds
{
    static double Hz(string note) => Pitch.ToFrequency(Pitch.Parse(note));

    /// <summary>A door swinging open: a creaking hinge, then a soft bump.</summary>
    public static AudioClip DoorOpen() => Sfx.Make("door-open", 0.7, s => s
        .Each(0, 0.5, Creak(41, 0.5))
        .Noise(0.05, 0.35, new Envelope(0.1, 0.1, 0.6f, 0.15), 0.12f, Sfx.Ramp(500, 1500, 0.35), q: 0.8, seed: 42)
        .Tone(0.42, 0.12, Sfx.Glide(95, 60, 0.04), Waveform.Sine, Envelope.Percussive(0.11, 0.002), 0.45f)
        .Noise(0.42, 0.06, Envelope.Percussive(0.05, 0.001), 0.2f, lowPass: 900, seed: 43)
        .Room(0.3f, 0.45f)
        .Finish(0.7f));

    /// <summary>A door slammed shut: a heavy thud and the latch.</summary>
    public static AudioClip DoorClose() => Sfx.Make("door-close", 0.65, s => s
        .Tone(0, 0.3, Sfx.Glide(110, 58, 0.05), Waveform.Sine, Envelope.Percussive(0.28, 0.001), 1f)
        .Noise(0, 0.2, Envelope.Percussive(0.18, 0.001), 0.8f, lowPass: 900, seed: 51)
        .Noise(0.045, 0.015, Envelope.Percussive(0.012, 0.0005), 0.5f, Sfx.Fixed(3200), q: 2, seed: 52)
        .Tone(0.045, 0.05, Sfx.Fixed(1850), Waveform.Sine, Envelope.Percussive(0.04, 0.0005), 0.12f)
        .Room(0.35f, 0.55f)
        .Finish(0.85f));

    /// <summary>The exit will not open: three knocks on a locked bar and a low two-note "no".</summary>
    public static AudioClip FinalDoorFail() => Sfx.Make("final-door-fail", 0.75, s =>
    {
        for (int k = 0; k < 3; k++)
        {
            double at = k * 0.075;
            s.Noise(at, 0.05, Envelope.Percussive(0.04, 0.0005), 0.7f - k * 0.1f, Sfx.Fixed(1500 + 150 * k), q: 4, seed: 61 + (uint)k)
             .Tone(at, 0.1, Sfx.Fixed(415 + 20 * k), Waveform.Sine, Envelope.Percussive(0.09, 0.001), 0.25f);
        }
        return s
            .Tone(0.28, 0.17, Sfx.Fixed(220), Waveform.Square, new Envelope(0.005, 0.05, 0.7f, 0.04), 0.35f, lowPass: 1500)
            .Tone(0.46, 0.26, Sfx.Fixed(164.81), Waveform.Square, new Envelope(0.005, 0.08, 0.6f, 0.12), 0.35f, lowPass: 1200)
            .Room(0.2f, 0.4f)
            .Finish(0.7f);
    });

    /// <summary>The exit opening: a heavy unlock, the mechanism turning, and a rising A major chime.</summary>
    public static AudioClip FinalDoorOpen() => Sfx.Make("final-door-open", 1.6, s => s
        .Tone(0, 0.25, Sfx.Glide(100, 55, 0.06), Waveform.Sine, Envelope.Percussive(0.22, 0.001), 0.9f)
        .Noise(0, 0.12, Envelope.Percussive(0.1, 0.001), 0.6f, lowPass: 1200, seed: 71)
        .Tone(0.1, 0.5, Sfx.Ramp(70, 120, 0.5), Waveform.Saw, new Envelope(0.05, 0.1, 0.7f, 0.15), 0.25f, lowPass: 600)
        .Note(Instruments.Chime, 0.35, Hz("A5"), 0.7f, 0.1, 0.35f)
        .Note(Instruments.Chime, 0.45, Hz("C#6"), 0.75f, 0.1, 0.35f)
        .Note(Instruments.Chime, 0.55, Hz("E6"), 0.8f, 0.1, 0.35f)
        .Note(Instruments.Chime, 0.65, Hz("A6"), 0.9f, 0.1, 0.4f)
        .Room(0.35f, 0.6f)
        .Finish(0.8f));

    /// <summary>The wave alarm: a two-tone siren, two sweeps up and down.</summary>
    public static AudioClip Alarm() => Sfx.Make("alarm", 1.7, s => s
        .Tone(0, 1.65, t => 800 + 170 * Math.Sin(2 * Math.PI * t / 0.8 - Math.PI / 2), Waveform.Triangle, new Envelope(0.05, 0.1, 0.9f, 0.1), 0.8f, lowPass: 3000)
        .Tone(0, 1.65, t => 1600 + 340 * Math.Sin(2 * Math.PI * t / 0.8 - Math.PI / 2), Waveform.Square, new Envelope(0.05, 0.1, 0.9f, 0.1), 0.12f, lowPass: 2800)
        .Shape((x, t) => x * (float)(0.85 + 0.15 * Math.Sin(2 * Math.PI * 12 * t)))
        .Room(0.2f, 0.5f)
        .Finish(0.55f));

    /// <summary>A line of text typing itself: eleven key clicks at an uneven pace.</summary>
    public static AudioClip Typing() => Sfx.Make("typing", 0.9, s =>
    {
        var random = new WhiteNoise(81);
        double at = 0.01;
        for (int k = 0; k < 11 && at < 0.82; k++)
        {
            float velocity = 0.6f + 0.4f * random.NextUnit();
            s.Noise(at, 0.02, Envelope.Percussive(0.015, 0.0003), velocity, Sfx.Fixed(3200 + 800 * random.NextUnit()), q: 2, seed: 82 + (uint)k)
             .Tone(at, 0.02, Sfx.Fixed(320 + 120 * random.NextUnit()), Waveform.Sine, Envelope.Percussive(0.018, 0.0005), velocity * 0.4f);
            at += 0.055 + 0.035 * random.NextUnit();
        }
        return s.Finish(0.5f);
    });

    /// <summary>A card being scanned: a rising sweep with a flutter, then a confirming double beep.</summary>
    public static AudioClip Scan() => Sfx.Make("scan", 0.8, s => s
        .Tone(0, 0.5, Sfx.Ramp(500, 1800, 0.5), Waveform.Sine, new Envelope(0.05, 0.1, 0.8f, 0.05), 0.5f)
        .Shape((x, t) => t < 0.5 ? x * (float)(0.7 + 0.3 * Math.Sin(2 * Math.PI * 18 * t)) : x)
        .Tone(0.55, 0.07, Sfx.Fixed(Hz("A6")), Waveform.Sine, new Envelope(0.003, 0.02, 0.7f, 0.02), 0.5f)
        .Tone(0.65, 0.1, Sfx.Fixed(Hz("A6")), Waveform.Sine, new Envelope(0.003, 0.03, 0.7f, 0.04), 0.5f)
        .Finish(0.5f));

    /// <summary>Picking up the key: a quick sparkling run up an E major chord.</summary>
    public static AudioClip PickKey() => Sfx.Make("pick-key", 0.9, s => s
        .Note(Instruments.Chime, 0, Hz("E6"), 0.7f, 0.1, 0.4f)
        .Note(Instruments.Chime, 0.045, Hz("G#6"), 0.75f, 0.1, 0.4f)
        .Note(Instruments.Chime, 0.09, Hz("B6"), 0.8f, 0.1, 0.4f)
        .Note(Instruments.Chime, 0.135, Hz("E7"), 0.9f, 0.1, 0.4f)
        .Noise(0.1, 0.6, new Envelope(0.1, 0.3, 0f, 0), 0.05f, highPass: 8000, seed: 91)
        .Shape((x, t) => x * (float)Math.Max(0, 1 - t / 0.9))
        .Room(0.3f, 0.5f)
        .Finish(0.55f));

    /// <summary>Picking up a medical kit: a warm rising A major arpeggio on soft bells.</summary>
    public static AudioClip PickMedkit() => Sfx.Make("pick-medkit", 0.8, s => s
        .Note(Instruments.Bell, 0, Hz("A5"), 0.7f, 0.1, 0.45f)
        .Note(Instruments.Bell, 0.07, Hz("C#6"), 0.75f, 0.1, 0.45f)
        .Note(Instruments.Bell, 0.14, Hz("E6"), 0.85f, 0.1, 0.45f)
        .Tone(0, 0.7, Sfx.Fixed(Hz("A4")), Waveform.Sine, new Envelope(0.05, 0.2, 0.4f, 0.3), 0.2f)
        .Shape((x, t) => x * (float)Math.Max(0, 1 - t / 0.8))
        .Room(0.3f, 0.5f)
        .Finish(0.55f));

    /// <summary>Coins spent: the classic two-note ring, B then E.</summary>
    public static AudioClip Coins() => Sfx.Make("coins", 0.6, s => s
        .Tone(0, 0.08, Sfx.Fixed(Hz("B5")), Waveform.Square, new Envelope(0.002, 0.02, 0.6f, 0.01), 0.3f, lowPass: 4000, pulseWidth: 0.25f)
        .Tone(0.08, 0.5, Sfx.Fixed(Hz("E6")), Waveform.Square, new Envelope(0.002, 0.4, 0f, 0), 0.3f, lowPass: 4500, pulseWidth: 0.25f)
        .Note(Instruments.Chime, 0.08, Hz("E6"), 0.6f, 0.1, 0.2f)
        .Finish(0.45f));

    /// <summary>The score counting up: fifteen ticks climbing an A minor pentatonic scale.</summary>
    public static AudioClip Recount() => Sfx.Make("recount", 1.75, s =>
    {
        string[] scale = ["A5", "C6", "D6", "E6", "G6", "A6", "C7", "D7"];
        for (int k = 0; k < 15; k++)
        {
            double at = k * 0.1;
            s.Tone(at, 0.06, Sfx.Fixed(Hz(scale[k * (scale.Length - 1) / 14])), Waveform.Sine, Envelope.Percussive(0.055, 0.001), 0.5f + 0.03f * k)
             .Noise(at, 0.006, Envelope.Percussive(0.005, 0.0003), 0.1f, highPass: 5000, seed: 100 + (uint)k);
        }
        return s.Room(0.2f, 0.4f).Finish(0.45f);
    });

    /// <summary>A hinge: stick-slip pulses at an uneven, slowly rising rate, ringing in the wood.</summary>
    static Func<double, int, float> Creak(uint seed, double length)
    {
        var random = new WhiteNoise(seed);
        var wood1 = new SvFilter(950, 7, SfxSketch.SampleRate);
        var wood2 = new SvFilter(2300, 9, SfxSketch.SampleRate);
        double phase = 0;
        return (t, i) =>
        {
            double rate = 55 + 90 * (t / length) + 25 * random.Next();
            phase += rate / SfxSketch.SampleRate;
            float pulse = 0f;
            if (phase >= 1)
            {
                phase -= 1;
                pulse = 1f;
            }
            float swell = (float)Math.Sin(Math.PI * Math.Min(1, t / length));
            return (wood1.BandPass(pulse) * 1.2f + wood2.BandPass(pulse) * 0.6f) * swell;
        };
    }
}
