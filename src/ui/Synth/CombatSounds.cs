using Platform.Audio;
using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>The gun's and the zombies' sounds, and the hits between them.</summary>
public static class CombatSounds
{
    /// <summary>The laser shot: a falling zap with a short crack and a little body.</summary>
    public static AudioClip LaserShot() => Sfx.Make("laser-shot", 0.32, s => s
        .Tone(0, 0.3, Sfx.Glide(2300, 170, 0.05), Waveform.Saw, Envelope.Percussive(0.28, 0.001), 0.7f, lowPass: 5000)
        .Tone(0, 0.22, Sfx.Glide(1150, 90, 0.05), Waveform.Square, Envelope.Percussive(0.2, 0.001), 0.35f, lowPass: 2500, pulseWidth: 0.3f)
        .Tone(0, 0.08, Sfx.Glide(180, 70, 0.04), Waveform.Sine, Envelope.Percussive(0.08, 0.001), 0.6f)
        .Noise(0, 0.04, Envelope.Percussive(0.035, 0.0005), 0.45f, highPass: 2000, seed: 3)
        .Room(0.25f, 0.3f)
        .Finish(0.8f));

    /// <summary>The empty gun: a dry click, a tiny metallic ping and the spring settling.</summary>
    public static AudioClip EmptyClick() => Sfx.Make("empty-click", 0.12, s => s
        .Noise(0, 0.01, Envelope.Percussive(0.008, 0.0003), 1f, Sfx.Fixed(4200), q: 2.5, seed: 5)
        .Tone(0, 0.04, Sfx.Fixed(2650), Waveform.Sine, Envelope.Percussive(0.03, 0.0005), 0.35f)
        .Tone(0, 0.03, Sfx.Fixed(3710), Waveform.Sine, Envelope.Percussive(0.02, 0.0005), 0.2f)
        .Noise(0.045, 0.008, Envelope.Percussive(0.006, 0.0003), 0.45f, Sfx.Fixed(3000), q: 2, seed: 6)
        .Finish(0.6f));

    /// <summary>Reloading: the slide back, a rising charge, the slide home and a small ready ping.</summary>
    public static AudioClip Reload() => Sfx.Make("reload", 0.72, s => s
        .Noise(0, 0.02, Envelope.Percussive(0.018, 0.0005), 0.8f, Sfx.Fixed(2500), q: 1.5, seed: 7)
        .Tone(0, 0.05, Sfx.Glide(220, 150, 0.02), Waveform.Sine, Envelope.Percussive(0.045, 0.001), 0.6f)
        .Tone(0.08, 0.36, Sfx.Ramp(420, 1400, 0.34), Waveform.Sine, new Envelope(0.18, 0.1, 0.8f, 0.08), 0.22f)
        .Tone(0.08, 0.36, Sfx.Ramp(840, 2800, 0.34), Waveform.Triangle, new Envelope(0.18, 0.1, 0.6f, 0.08), 0.06f)
        .Noise(0.44, 0.025, Envelope.Percussive(0.022, 0.0005), 1f, Sfx.Fixed(1800), q: 1.2, seed: 8)
        .Tone(0.44, 0.07, Sfx.Glide(180, 110, 0.03), Waveform.Sine, Envelope.Percussive(0.06, 0.001), 0.8f)
        .Note(Instruments.Chime, 0.5, Pitch.ToFrequency(Pitch.Parse("E6")), 0.5f, 0.05, 0.25f)
        .Finish(0.75f));

    /// <summary>Growls played at random while a zombie lives: four voices, from a low moan to a rasp.</summary>
    public static AudioClip[] Growls() =>
    [
        Voice("growl-1", 1.4, pitch: t => 78 + 10 * Math.Sin(Math.PI * t / 1.4), f1: 520, f2: 1050, rasp: 0.45f, breath: 0.25f, attack: 0.18, seed: 101),
        Voice("growl-2", 1.2, pitch: t => 92 - 18 * t / 1.2, f1: 640, f2: 1180, rasp: 0.55f, breath: 0.3f, attack: 0.12, seed: 102),
        Voice("growl-3", 1.6, pitch: t => 70 + 6 * Math.Sin(2 * Math.PI * t / 0.8), f1: 450, f2: 900, rasp: 0.35f, breath: 0.35f, attack: 0.25, seed: 103),
        Voice("growl-4", 1.1, pitch: t => 85 + 25 * Math.Sin(Math.PI * t / 1.1), f1: 700, f2: 1250, rasp: 0.6f, breath: 0.2f, attack: 0.1, seed: 104),
    ];

    /// <summary>Roars at an attack: louder, higher, opening wide.</summary>
    public static AudioClip[] AttackRoars() =>
    [
        Voice("roar-1", 0.9, pitch: t => 110 + 60 * Math.Sin(Math.PI * Math.Min(1, t / 0.7)), f1: 760, f2: 1300, rasp: 0.7f, breath: 0.45f, attack: 0.04, seed: 201),
        Voice("roar-2", 0.8, pitch: t => 140 - 50 * t / 0.8, f1: 820, f2: 1400, rasp: 0.75f, breath: 0.5f, attack: 0.03, seed: 202),
        Voice("roar-3", 1.0, pitch: t => 120 + 35 * Math.Sin(2 * Math.PI * t / 0.5), f1: 700, f2: 1200, rasp: 0.65f, breath: 0.4f, attack: 0.05, seed: 203),
    ];

    /// <summary>The death: a falling groan whose mouth closes, with a gurgle.</summary>
    public static AudioClip ZombieDeath() => Voice("zombie-death", 1.6, pitch: t => 45 + 90 * Math.Exp(-t / 0.6),
        f1: 750, f2: 1200, rasp: 0.5f, breath: 0.35f, attack: 0.03, seed: 301, closing: true, gurgle: 11);

    /// <summary>A hit on a zombie: a wet thump and a squelch.</summary>
    public static AudioClip DamageSplat() => Sfx.Make("damage-splat", 0.3, s => s
        .Tone(0, 0.12, Sfx.Glide(120, 55, 0.04), Waveform.Sine, Envelope.Percussive(0.11, 0.001), 1f)
        .Noise(0, 0.16, Envelope.Percussive(0.14, 0.001), 0.7f, Sfx.Glide(1400, 380, 0.05), q: 2.5, seed: 11)
        .Noise(0, 0.05, Envelope.Percussive(0.045, 0.0005), 0.4f, lowPass: 2500, seed: 12)
        .Shape(Grains(13, 90))
        .Finish(0.8f));

    /// <summary>A bite on the player: teeth, a crunch and a dull thud.</summary>
    public static AudioClip Bite() => Sfx.Make("bite", 0.3, s => s
        .Noise(0, 0.006, Envelope.Percussive(0.005, 0.0003), 0.6f, highPass: 4000, seed: 21)
        .Noise(0.005, 0.22, Envelope.Percussive(0.2, 0.003), 0.9f, Sfx.Fixed(2100), q: 1.2, seed: 22)
        .Tone(0, 0.08, Sfx.Glide(110, 70, 0.03), Waveform.Sine, Envelope.Percussive(0.07, 0.001), 0.7f)
        .Shape(Grains(23, 70))
        .Finish(0.8f));

    /// <summary>A training hologram breaking up: a falling buzz that crumbles into steps.</summary>
    public static AudioClip HologramDeath() => Sfx.Make("hologram-death", 0.65, s => s
        .Tone(0, 0.6, Sfx.Glide(950, 60, 0.18), Waveform.Square, new Envelope(0.003, 0.3, 0.5f, 0.2), 0.6f, lowPass: 3500, pulseWidth: 0.35f)
        .Noise(0, 0.55, new Envelope(0.01, 0.2, 0.4f, 0.2), 0.25f, Sfx.Glide(4000, 500, 0.2), q: 1.5, seed: 31)
        .Shape(Crumble())
        .Finish(0.65f));

    /// <summary>
    /// A throat: a buzzing source at the pitch curve (saw plus a rough subharmonic), shaped by two mouth
    /// resonances, with breath noise and a jittery, uneven loudness.
    /// </summary>
    static AudioClip Voice(string name, double seconds, Func<double, double> pitch, double f1, double f2, float rasp, float breath,
        double attack, uint seed, bool closing = false, double gurgle = 0)
        => Sfx.Make(name, seconds, s =>
        {
            const int rate = SfxSketch.SampleRate;
            var buzz = new Oscillator(Waveform.Saw);
            var sub = new Oscillator(Waveform.Square, 0.1);
            var noise = new WhiteNoise(seed);
            var jitterNoise = new WhiteNoise(seed + 1000);
            var jitter = new OnePole(6, rate);
            var formant1 = new SvFilter(f1, 5, rate);
            var formant2 = new SvFilter(f2, 6, rate);
            var formant3 = new SvFilter(2600, 8, rate);
            var top = new SvFilter(3200, 0.707, rate);
            var body = new Envelope(attack, 0.2, 0.8f, Math.Min(0.4, seconds * 0.3));
            double gate = seconds - Math.Min(0.4, seconds * 0.3);
            return s.Each(0, seconds, (t, i) =>
            {
                double wobble = jitter.LowPass(jitterNoise.Next()) * 6;
                double f0 = pitch(t) * (1 + 0.05 * wobble);
                float source = buzz.Next(f0, rate) + sub.Next(f0 / 2, rate) * rasp * 0.6f + noise.Next() * breath;
                if (i % 32 == 0)
                {
                    double open = closing ? Math.Max(0.45, 1 - t / seconds) : 1;
                    formant1.Set(f1 * open * (1 + 0.04 * wobble), 5, rate);
                    formant2.Set(f2 * (closing ? 0.6 + 0.4 * open : 1), 6, rate);
                }
                float shaped = formant1.BandPass(source) * 1.0f + formant2.BandPass(source) * 0.6f + formant3.BandPass(source) * 0.2f;
                shaped = top.LowPass(shaped);
                double roughness = 1 - rasp * 0.5 * (1 - Math.Abs(Math.Sin(Math.PI * f0 * 0.5 * t)));
                double tremble = gurgle > 0 ? 0.65 + 0.35 * Math.Sin(2 * Math.PI * gurgle * t * (1 + 0.3 * wobble)) : 1;
                return shaped * (float)(roughness * tremble) * body.LevelAt(t, gate);
            }).Room(0.15f, 0.35f).Finish(0.85f);
        });

    /// <summary>Random quick dips in loudness: the wet, granular texture of flesh sounds.</summary>
    static Func<float, double, float> Grains(uint seed, double perSecond)
    {
        var noise = new WhiteNoise(seed);
        var smooth = new OnePole(perSecond, SfxSketch.SampleRate);
        return (x, t) => x * (0.55f + 0.45f * Math.Clamp(smooth.LowPass(noise.Next()) * 6f + 0.5f, 0f, 1f));
    }

    /// <summary>Holds each sample for longer and longer runs: a voice breaking into digital steps.</summary>
    static Func<float, double, float> Crumble()
    {
        float held = 0;
        int left = 0;
        return (x, t) =>
        {
            if (left-- <= 0)
            {
                held = x;
                left = 1 + (int)(t * 60);
            }
            return held;
        };
    }
}
