using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>The game's instrument sounds, shared by every piece so the tracks sound like one band.</summary>
public static class Instruments
{
    /// <summary>Warm string pad: two detuned saws, slow swell, soft low-pass.</summary>
    public static readonly SynthVoice Pad = new()
    {
        wave1 = Waveform.Saw, wave2 = Waveform.Saw, mix2 = 0.5f, detuneCents = 9,
        amp = new Envelope(0.45, 0.6, 0.8f, 0.9),
        cutoff = 1500, keyTrack = 0.3, filterAmount = 500, filterEnvelope = new Envelope(0.8, 1.2, 0.3f, 0.9),
        resonance = 0.8,
    };

    /// <summary>The same pad, darker: for the tense and sad versions.</summary>
    public static readonly SynthVoice DarkPad = new()
    {
        wave1 = Waveform.Saw, wave2 = Waveform.Triangle, mix2 = 0.45f, detuneCents = 6,
        amp = new Envelope(0.6, 0.6, 0.85f, 1.0),
        cutoff = 650, keyTrack = 0.2, filterAmount = 250, filterEnvelope = new Envelope(1.0, 1.0, 0.4f, 1.0),
        resonance = 0.9, phase = 0.21,
    };

    /// <summary>Round plucked bass with a sine sub.</summary>
    public static readonly SynthVoice Bass = new()
    {
        wave1 = Waveform.Saw, wave2 = Waveform.Square, mix2 = 0.35f, semitones2 = -12, subLevel = 0.45f,
        amp = new Envelope(0.004, 0.25, 0.55f, 0.06),
        cutoff = 320, keyTrack = 0.4, filterAmount = 1100, filterEnvelope = Envelope.Percussive(0.16),
        resonance = 1.0,
    };

    /// <summary>Long, soft bass notes for the calm versions.</summary>
    public static readonly SynthVoice SoftBass = new()
    {
        wave1 = Waveform.Triangle, wave2 = Waveform.Saw, mix2 = 0.25f, subLevel = 0.5f,
        amp = new Envelope(0.03, 0.5, 0.7f, 0.35),
        cutoff = 380, filterAmount = 300, filterEnvelope = Envelope.Percussive(0.4),
    };

    /// <summary>Glassy pluck for the arpeggios.</summary>
    public static readonly SynthVoice Pluck = new()
    {
        wave1 = Waveform.Square, pulseWidth = 0.3f, wave2 = Waveform.Saw, mix2 = 0.3f, semitones2 = 12, detuneCents = 4,
        amp = Envelope.Percussive(0.32, 0.002),
        cutoff = 700, keyTrack = 0.5, filterAmount = 2600, filterEnvelope = Envelope.Percussive(0.12),
        resonance = 1.2,
    };

    /// <summary>Singing lead for the theme: soft square and triangle with a delayed vibrato.</summary>
    public static readonly SynthVoice Lead = new()
    {
        wave1 = Waveform.Triangle, wave2 = Waveform.Square, mix2 = 0.28f, detuneCents = 5,
        amp = new Envelope(0.02, 0.25, 0.75f, 0.22),
        cutoff = 2600, keyTrack = 0.4, filterAmount = 900, filterEnvelope = Envelope.Percussive(0.25),
        vibratoHz = 5.2, vibratoCents = 14, vibratoDelay = 0.22,
        glideFrom = -0.35, glideSeconds = 0.04,
    };

    /// <summary>Low drone under the eerie versions.</summary>
    public static readonly SynthVoice Drone = new()
    {
        wave1 = Waveform.Saw, wave2 = Waveform.Saw, mix2 = 0.5f, detuneCents = 12,
        amp = new Envelope(2.0, 1.0, 0.9f, 2.0),
        cutoff = 260, filterAmount = 120, filterEnvelope = new Envelope(3, 2, 0.5f, 2),
        vibratoHz = 0.18, vibratoCents = 8, vibratoDelay = 0,
    };

    /// <summary>Music box bell.</summary>
    public static readonly FmVoice Bell = new()
    {
        ratio = 3.5, indexStart = 1.6, indexEnd = 0.12, indexDecay = 0.22,
        amp = Envelope.Percussive(2.2, 0.003),
    };

    /// <summary>Brighter bell for stings and pickups.</summary>
    public static readonly FmVoice Chime = new()
    {
        ratio = 2.0, indexStart = 3.0, indexEnd = 0.4, indexDecay = 0.15,
        amp = Envelope.Percussive(1.2, 0.002),
    };

    public static readonly KickDrum Kick = new() { startHz = 140, endHz = 47, sweep = 0.035, decay = 0.42, click = 0.2f };

    public static readonly KickDrum Heartbeat = new() { startHz = 80, endHz = 38, sweep = 0.05, decay = 0.32, click = 0f };

    public static readonly KickDrum Tom = new() { startHz = 210, endHz = 120, sweep = 0.08, decay = 0.35, click = 0.1f };

    public static readonly SnareDrum Snare = new() { toneHz = 190, toneDecay = 0.08, noiseDecay = 0.17, noiseHz = 3200 };

    public static readonly HiHat ClosedHat = new() { decay = 0.045, highPassHz = 7500 };

    public static readonly HiHat OpenHat = new() { decay = 0.26, highPassHz = 7000, seed = 37 };

    public static readonly HiHat Crash = new() { decay = 1.6, highPassHz = 4200, metal = 0.35f, seed = 41 };
}
