using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>
/// The game's music: one piece in A minor at 100 beats a minute, sixteen bars (38.4 s) that loop, and
/// the versions of it that the game switches between. Every version is the same score with other
/// parts playing, so all of them share one timeline and a switch keeps the bar and the beat.
/// <para>
/// Harmony, two phrases of eight bars: Am F C G | Am F Dm E | F G Em Am | F G Esus4 E, the last E
/// leading back into the first Am.
/// </para>
/// </summary>
public static class MainTheme
{
    public const double Tempo = 100;
    public const int Bars = 16;
    const int BeatsPerBar = 4;

    static readonly string[] Progression =
        ["Am", "F", "C", "G", "Am", "F", "Dm", "E", "F", "G", "Em", "Am", "F", "G", "Esus4", "E"];

    /// <summary>The theme: bar, beat in the bar, length in beats, note.</summary>
    static readonly (int bar, double beat, double length, string note)[] Melody =
    [
        (0, 0, 1.5, "E5"), (0, 1.5, 0.5, "D5"), (0, 2, 1, "C5"), (0, 3, 0.5, "B4"), (0, 3.5, 0.5, "C5"),
        (1, 0, 2, "A4"), (1, 2, 1, "C5"), (1, 3, 1, "F5"),
        (2, 0, 1.5, "E5"), (2, 1.5, 0.5, "D5"), (2, 2, 1, "C5"), (2, 3, 1, "G4"),
        (3, 0, 2, "B4"), (3, 2, 1, "D5"), (3, 3, 1, "G4"),
        (4, 0, 1.5, "E5"), (4, 1.5, 0.5, "D5"), (4, 2, 1, "C5"), (4, 3, 0.5, "E5"), (4, 3.5, 0.5, "F5"),
        (5, 0, 2, "A5"), (5, 2, 0.5, "G5"), (5, 2.5, 0.5, "F5"), (5, 3, 1, "E5"),
        (6, 0, 1.5, "D5"), (6, 1.5, 0.5, "F5"), (6, 2, 1, "E5"), (6, 3, 1, "D5"),
        (7, 0, 1, "C5"), (7, 1, 1, "B4"), (7, 2, 2, "G#4"),
        (8, 0, 0.5, "A4"), (8, 0.5, 0.5, "C5"), (8, 1, 1.5, "F5"), (8, 2.5, 0.5, "E5"), (8, 3, 0.5, "D5"), (8, 3.5, 0.5, "C5"),
        (9, 0, 1.5, "D5"), (9, 1.5, 0.5, "B4"), (9, 2, 2, "G4"),
        (10, 0, 0.5, "G4"), (10, 0.5, 0.5, "B4"), (10, 1, 1.5, "E5"), (10, 2.5, 0.5, "D5"), (10, 3, 1, "B4"),
        (11, 0, 1.5, "C5"), (11, 1.5, 0.5, "B4"), (11, 2, 2, "A4"),
        (12, 0, 0.5, "A4"), (12, 0.5, 0.5, "C5"), (12, 1, 1, "F5"), (12, 2, 1.5, "A5"), (12, 3.5, 0.5, "G5"),
        (13, 0, 1, "G5"), (13, 1, 0.5, "F5"), (13, 1.5, 0.5, "E5"), (13, 2, 2, "D5"),
        (14, 0, 2, "E5"), (14, 2, 1, "B4"), (14, 3, 1, "A4"),
        (15, 0, 2, "G#4"), (15, 2, 1.5, "B4"),
    ];

    static readonly MusicScore score = new("main", Tempo, Bars * BeatsPerBar, loop: true, tailSeconds: 0, Compose);

    /// <summary>The versions, by the layer number the game asks for; levels in dB against the loudest part.</summary>
    public static readonly LayerMix[] Layers =
    [
        // 0 main menu: the theme over a gentle beat.
        Mix("menu", -18, ("lead", 0), ("pad", -7), ("softBass", -6), ("bells", -12), ("kick", -6), ("snareHalf", -9), ("hats", -17)),
        // 1 choosing a mode and the players: the theme picks up an arpeggio and a backbeat.
        Mix("select", -17, ("lead", 0), ("pad", -8), ("bass", -5), ("arp", -10), ("kick", -4), ("snare", -6), ("hats", -15), ("crash", -16)),
        // 2 lobby and scanning: no theme, anticipation.
        Mix("lobby", -18, ("pad", -3), ("arp", -5), ("bass", -5), ("bells", -9), ("kick", -5), ("snareHalf", -9), ("hats16", -15)),
        // 3 still: pads, bells and a drone, no beat.
        Mix("still", -21, ("darkPad", 0), ("bells", -6), ("drone", -8), ("softBass", -7)),
        // 4 ready and into the game: a driving, tense groove.
        Mix("ready", -17, ("darkPad", -6), ("bass", -2), ("arp", -7), ("kickFour", -1), ("snare", -4), ("hats16", -12), ("openHat", -14), ("fill", -6), ("crash", -13)),
        // 5 everything at once, for the fiercest moments.
        Mix("wave", -16, ("lead", 0), ("pad", -7), ("bass", -3), ("arp", -8), ("kickFour", -2), ("snare", -4), ("hats16", -12), ("openHat", -14), ("fill", -6), ("crash", -12)),
        // 6 exploring the building: moody and steady, no theme to tire of.
        Mix("explore", -19, ("darkPad", 0), ("softBass", -4), ("bells", -9), ("kick", -4), ("snareHalf", -8), ("hats", -15), ("drone", -9)),
        // 7 beaten down: a heartbeat under a muffled pad.
        new LayerMix("beaten", Levels(("darkPad", -2), ("heartbeat", 0), ("bells", -10), ("drone", -6)), -20, lowPassHz: 900),
    ];

    public static MusicScore Score => score;

    /// <summary>Seconds per loop: the same for every layer.</summary>
    public static double LengthSeconds => Bars * BeatsPerBar * 60 / Tempo;

    static LayerMix Mix(string name, double loudness, params (string part, double db)[] levels) => new(name, Levels(levels), loudness);

    static Dictionary<string, double> Levels(params (string part, double db)[] levels) => levels.ToDictionary(l => l.part, l => l.db);

    static IReadOnlyList<MusicPart> Compose()
    {
        return new List<MusicPart>
        {
            new("pad", Instruments.Pad, Chords(60, 0.92f), 0f, 0.5f),
            new("darkPad", Instruments.DarkPad, Chords(57, 0.9f), 0f, 0.55f),
            new("bass", Instruments.Bass, DrivingBass(), 0f, 0.08f),
            new("softBass", Instruments.SoftBass, LongBass(), 0f, 0.1f),
            new("arp", Instruments.Pluck, Arpeggio(), 0.35f, 0.4f),
            new("lead", Instruments.Lead, Theme(), -0.1f, 0.35f),
            new("bells", Instruments.Bell, Bells(), -0.4f, 0.6f),
            new("drone", Instruments.Drone, [new Note(0, Bars * BeatsPerBar, Pitch.Parse("A1"), 0.8f)], 0f, 0.3f),
            new("kick", Instruments.Kick, Drums("x.........x.....", "x.........x...o."), 0f, 0.05f),
            new("kickFour", Instruments.Kick, Drums("x...x...x...x...", "x...x...x...x.o."), 0f, 0.05f),
            new("snare", Instruments.Snare, Drums("....x.......x...", "....x.......x..g"), 0f, 0.25f),
            new("snareHalf", Instruments.Snare, Drums("........x.......", "........x.....g."), 0f, 0.3f),
            new("hats", Instruments.ClosedHat, Drums("x.o.x.o.x.o.x.o.", "x.o.x.o.x.o.x.o."), 0.2f, 0.1f),
            new("hats16", Instruments.ClosedHat, Drums("xgogxgogxgogxgog", "xgogxgogxgogxgog"), 0.2f, 0.1f),
            new("openHat", Instruments.OpenHat, Drums("..x...x...x...x.", "..x...x...x....."), -0.2f, 0.15f),
            new("fill", Instruments.Tom, Fill(), 0.1f, 0.3f),
            new("crash", Instruments.Crash, [new Note(0, 1, 0, 0.9f), new Note(8 * BeatsPerBar, 1, 0, 0.8f)], 0.3f, 0.3f),
            new("heartbeat", Instruments.Heartbeat, Heartbeat(), 0f, 0.1f),
        };
    }

    /// <summary>Each bar's chord held for the bar, voiced near <paramref name="around"/>.</summary>
    static List<Note> Chords(int around, float velocity)
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
            foreach (var n in Chord.Voicing(Progression[bar], around))
                notes.Add(new Note(bar * BeatsPerBar, BeatsPerBar - 0.1, n, velocity));
        return notes;
    }

    /// <summary>Eighth notes on the root with an octave jump at the end of the bar.</summary>
    static List<Note> DrivingBass()
    {
        float[] accents = [1f, 0.55f, 0.8f, 0.55f, 0.95f, 0.55f, 0.8f, 0.7f];
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            int root = Chord.Root(Progression[bar], 33);
            for (int step = 0; step < 8; step++)
            {
                int pitch = step == 7 ? root + 12 : root;
                notes.Add(new Note(bar * BeatsPerBar + step * 0.5, 0.4, pitch, accents[step]));
            }
        }
        return notes;
    }

    /// <summary>The root held, then the fifth for the last beat.</summary>
    static List<Note> LongBass()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            int root = Chord.Root(Progression[bar], 33);
            notes.Add(new Note(bar * BeatsPerBar, 2.9, root, 0.9f));
            notes.Add(new Note(bar * BeatsPerBar + 3, 0.9, root + 7, 0.6f));
        }
        return notes;
    }

    /// <summary>Sixteenths up and down the chord, above the pad.</summary>
    static List<Note> Arpeggio()
    {
        int[] order = [0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 2, 3, 2, 1];
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chord.Voicing(Progression[bar], 67);
            for (int step = 0; step < 16; step++)
            {
                int i = order[step];
                int pitch = i < chord.Length ? chord[i] : chord[0] + 12;
                float velocity = step % 4 == 0 ? 0.9f : step % 2 == 0 ? 0.65f : 0.5f;
                notes.Add(new Note(bar * BeatsPerBar + step * 0.25, 0.2, pitch, velocity));
            }
        }
        return notes;
    }

    static List<Note> Theme()
        => Melody.Select(m => new Note(m.bar * BeatsPerBar + m.beat, m.length * 0.92, Pitch.Parse(m.note), m.beat == 0 ? 0.95f : 0.8f)).ToList();

    /// <summary>A slow counter-line: the chord's top note an octave up, and an answer on the last beat every other bar.</summary>
    static List<Note> Bells()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chord.Voicing(Progression[bar], 76);
            notes.Add(new Note(bar * BeatsPerBar, 2, chord[^1], 0.7f));
            if (bar % 2 == 1) notes.Add(new Note(bar * BeatsPerBar + 2.5, 1, chord[0], 0.5f));
        }
        return notes;
    }

    /// <summary>A drum line: the first pattern for most bars, the second to close each phrase of four.</summary>
    static List<Note> Drums(string pattern, string turnaround)
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
            notes.AddRange(DrumPattern.Parse(bar % 4 == 3 ? turnaround : pattern, 0.25, bar * BeatsPerBar));
        return notes;
    }

    /// <summary>A tom roll into each half of the piece.</summary>
    static List<Note> Fill()
    {
        var notes = new List<Note>();
        foreach (int bar in new[] { 7, 15 })
            notes.AddRange(DrumPattern.Parse("gooxoxxx", 0.25, bar * BeatsPerBar + 2));
        return notes;
    }

    /// <summary>Lub-dub twice a bar: a slow, anxious pulse.</summary>
    static List<Note> Heartbeat()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
            foreach (double beat in new[] { 0, 2.0 })
            {
                notes.Add(new Note(bar * BeatsPerBar + beat, 0.2, 0, 1f));
                notes.Add(new Note(bar * BeatsPerBar + beat + 0.35, 0.2, 0, 0.65f));
            }
        return notes;
    }
}
