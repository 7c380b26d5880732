using Platform.Audio;
using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>The five interface sounds: soft, short and pitched in the music's key (A minor), so they sit with it.</summary>
public static class InterfaceSounds
{
    /// <summary>A light wooden tap.</summary>
    public static AudioClip Button() => Sfx.Make("button", 0.1, s => s
        .Tone(0, 0.09, Sfx.Glide(1050, 880, 0.02), Waveform.Sine, Envelope.Percussive(0.08, 0.001), 1f)
        .Tone(0, 0.05, Sfx.Fixed(2640), Waveform.Sine, Envelope.Percussive(0.03, 0.001), 0.25f)
        .Noise(0, 0.012, Envelope.Percussive(0.01, 0.0005), 0.3f, Sfx.Fixed(3500), q: 1.5)
        .Finish(0.45f));

    /// <summary>A bright two-note pick, for choices (colours, characters, switches).</summary>
    public static AudioClip Button2() => Sfx.Make("button2", 0.26, s => s
        .Note(Instruments.Chime, 0, Pitch.ToFrequency(Pitch.Parse("E6")), 0.8f, 0.1, 0.6f)
        .Note(Instruments.Chime, 0.05, Pitch.ToFrequency(Pitch.Parse("A6")), 0.9f, 0.1, 0.6f)
        .Shape((x, t) => x * (float)Math.Max(0, 1 - t / 0.26))
        .Finish(0.42f));

    /// <summary>A soft falling blip, for closing.</summary>
    public static AudioClip Button3() => Sfx.Make("button3", 0.16, s => s
        .Tone(0, 0.15, Sfx.Glide(990, 560, 0.05), Waveform.Sine, Envelope.Percussive(0.14, 0.002), 1f)
        .Tone(0, 0.1, Sfx.Glide(1980, 1120, 0.05), Waveform.Triangle, Envelope.Percussive(0.08, 0.002), 0.15f, lowPass: 3000)
        .Finish(0.42f));

    /// <summary>A rising bubble, for opening.</summary>
    public static AudioClip Pop() => Sfx.Make("pop", 0.13, s => s
        .Tone(0, 0.12, Sfx.Ramp(300, 1000, 0.07), Waveform.Sine, new Envelope(0.004, 0.1, 0f, 0), 1f)
        .Noise(0, 0.006, Envelope.Percussive(0.005, 0.0005), 0.2f, Sfx.Fixed(2500), q: 1)
        .Finish(0.45f));

    /// <summary>Two soft notes going down (E, then B), for cancel and delete.</summary>
    public static AudioClip Cancel() => Sfx.Make("cancel", 0.26, s => s
        .Tone(0, 0.1, Sfx.Fixed(659.26), Waveform.Triangle, new Envelope(0.004, 0.03, 0.6f, 0.04), 1f, lowPass: 2200)
        .Tone(0.09, 0.16, Sfx.Fixed(493.88), Waveform.Triangle, new Envelope(0.004, 0.05, 0.5f, 0.08), 1f, lowPass: 1800)
        .Finish(0.42f));
}
