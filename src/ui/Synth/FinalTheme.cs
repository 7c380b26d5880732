using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>
/// The closing animation's track (about 19 s at 75 beats a minute): a soft A minor swell, a drum roll
/// that climbs through F and G, and at 6.4 s, where the thunder and the rays strike, the theme's key
/// turns to A major for a fanfare: A | D E | A, ringing out.
/// </summary>
public static class FinalTheme
{
    public const double Tempo = 75;
    const int BeatsPerBar = 4;
    const int Bars = 5;

    static readonly MusicScore score = new("finale", Tempo, Bars * BeatsPerBar, loop: false, tailSeconds: 3, Compose);

    public static readonly LayerMix Mix = new("finale", new Dictionary<string, double>
    {
        ["lead"] = 0, ["pad"] = -5, ["bass"] = -5, ["bells"] = -9, ["roll"] = -6, ["kick"] = -2, ["crash"] = -8, ["timpani"] = -4,
    }, loudnessDb: -17);

    public static MusicScore Score => score;

    static IReadOnlyList<MusicPart> Compose()
    {
        (double beat, double length, string chord)[] harmony =
            [(0, 4, "Am"), (4, 2, "F"), (6, 2, "G"), (8, 4, "A"), (12, 2, "D"), (14, 2, "E"), (16, 4, "A")];

        var pad = new List<Note>();
        var bass = new List<Note>();
        foreach (var (beat, length, chord) in harmony)
        {
            foreach (var n in Chord.Voicing(chord, 62)) pad.Add(new Note(beat, length - 0.05, n, beat >= 8 ? 1f : 0.7f));
            if (beat >= 8) bass.Add(new Note(beat, length - 0.1, Chord.Root(chord, 33), 0.95f));
        }
        pad.AddRange(Chord.Voicing("A", 74).Select(n => new Note(16, 4, n, 0.8f)));

        var bells = new List<Note>();
        var arp = Chord.Voicing("Am", 76);
        for (int i = 0; i < 8; i++) bells.Add(new Note(i * 0.5, 0.5, arp[i % arp.Length] + (i >= 4 ? 12 : 0), 0.5f + i * 0.05f));

        var lead = new List<Note>
        {
            new(8, 0.45, Pitch.Parse("A4"), 0.9f), new(8.5, 0.45, Pitch.Parse("C#5"), 0.9f), new(9, 0.45, Pitch.Parse("E5"), 0.9f),
            new(9.5, 2.3, Pitch.Parse("A5"), 1f), new(12, 1, Pitch.Parse("F#5"), 0.85f), new(13, 1, Pitch.Parse("A5"), 0.85f),
            new(14, 1, Pitch.Parse("G#5"), 0.85f), new(15, 1, Pitch.Parse("B5"), 0.85f), new(16, 3.8, Pitch.Parse("A5"), 1f),
        };

        // A snare roll from soft to loud across F and G, into the strike.
        var roll = new List<Note>();
        for (int i = 0; i < 16; i++) roll.Add(new Note(4 + i * 0.25, 0.25, 0, 0.25f + 0.75f * i / 15f));

        return new List<MusicPart>
        {
            new("pad", Instruments.Pad, pad, 0f, 0.5f),
            new("bass", Instruments.SoftBass, bass, 0f, 0.1f),
            new("bells", Instruments.Bell, bells, -0.3f, 0.6f),
            new("lead", Instruments.Lead, lead, 0f, 0.4f),
            new("roll", Instruments.Snare, roll, 0.1f, 0.3f),
            new("kick", Instruments.Kick, [new Note(8, 1, 0, 1f), new Note(12, 1, 0, 0.8f), new Note(14, 1, 0, 0.8f), new Note(16, 1, 0, 1f)], 0f, 0.1f),
            new("timpani", Instruments.Tom, [new Note(8, 1, 0, 1f), new Note(16, 1, 0, 1f), new Note(17, 1, 0, 0.6f)], -0.1f, 0.4f),
            new("crash", Instruments.Crash, [new Note(8, 1, 0, 1f), new Note(16, 1, 0, 0.9f)], 0.2f, 0.35f),
        };
    }
}
