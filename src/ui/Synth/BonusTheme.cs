/*
 * Composes the bonus run's loop as note lists and exposes it as a score with a mix, which
 * SoundBank hands to MusicRenderer to make the clip. The score holds Compose as a callback, and
 * Compose gathers one part per instrument from the helper methods. The pitched helpers walk the
 * same bars and read the same chord table, so changing a chord moves lead, pad, bass and arpeggio
 * together. Note positions and lengths are in beats from the start of the piece, not in seconds.
 */
using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>
/// The bonus run's track: D minor at 128 beats a minute, sixteen bars (30 s) that loop, four on the
/// floor with a bouncing octave bass and a hook built on each bar's chord, so it cannot clash.
/// Harmony: Dm Bb F C | Dm Bb C A | Gm Bb F C | Gm Bb A A.
/// </summary>
public static class BonusTheme
{
    public const double Tempo = 128;
    public const int Bars = 16;
    const int BeatsPerBar = 4;

    /// <summary>
    /// One chord per bar, indexed by bar number, so raising Bars without adding entries here makes
    /// the pitched helpers index past the end.
    /// </summary>
    static readonly string[] Progression =
        ["Dm", "Bb", "F", "C", "Dm", "Bb", "C", "A", "Gm", "Bb", "F", "C", "Gm", "Bb", "A", "A"];

    /// <summary>The hook's two bar shapes: beat, length, which chord note (0 lowest, 3 the lowest an octave up).</summary>
    static readonly (double beat, double length, int tone)[][] Hook =
    [
        [(0, 0.75, 2), (0.75, 0.75, 1), (1.5, 0.5, 0), (2, 1, 2), (3, 0.5, 1), (3.5, 0.5, 3)],
        [(0, 1.5, 1), (1.5, 0.5, 2), (2, 0.5, 1), (2.5, 0.5, 0), (3, 1, 0)],
    ];

    /// <summary>
    /// The length is 16 * 4 = 64 beats, and 64 * 60 / 128 gives the 30 s loop.
    /// </summary>
    static readonly MusicScore score = new("bonus", Tempo, Bars * BeatsPerBar, loop: true, tailSeconds: 0, Compose);

    /// <summary>
    /// The keys are the part names used in Compose, so rename a part in both places.
    /// </summary>
    public static readonly LayerMix Mix = new("run", new Dictionary<string, double>
    {
        ["lead"] = 0, ["pad"] = -9, ["bass"] = -3, ["arp"] = -9, ["kick"] = -1, ["snare"] = -4,
        ["hats"] = -12, ["openHat"] = -13, ["crash"] = -12, ["fill"] = -6,
    }, loudnessDb: -16);

    public static MusicScore Score => score;

    static IReadOnlyList<MusicPart> Compose()
    {
        return new List<MusicPart>
        {
            new("lead", Instruments.Lead, Lead(), -0.1f, 0.3f),
            new("pad", Instruments.Pad, Chords(), 0f, 0.45f),
            new("bass", Instruments.Bass, OctaveBass(), 0f, 0.05f),
            new("arp", Instruments.Pluck, Arpeggio(), 0.4f, 0.35f),
            new("kick", Instruments.Kick, Drums("x...x...x...x...", "x...x...x...x.x."), 0f, 0.03f),
            new("snare", Instruments.Snare, Drums("....x.......x...", "....x.......x.xx"), 0f, 0.2f),
            new("hats", Instruments.ClosedHat, Drums("xgoxxgoxxgoxxgox", "xgoxxgoxxgoxxgox"), 0.25f, 0.08f),
            new("openHat", Instruments.OpenHat, Drums("..x...x...x...x.", "..x...x...x....."), -0.25f, 0.1f),
            new("crash", Instruments.Crash, [new Note(0, 1, 0, 0.9f), new Note(8 * BeatsPerBar, 1, 0, 0.8f)], 0.3f, 0.25f),
            new("fill", Instruments.Tom, Fill(), 0.1f, 0.25f),
        };
    }

    static List<Note> Lead()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chord.Voicing(Progression[bar], 72);
            foreach (var (beat, length, tone) in Hook[bar % 2])
            {
                // Tone 3 lies past the end of a three-note chord, so it becomes the lowest note
                // raised by 12 semitones.
                int pitch = tone < chord.Length ? chord[tone] : chord[0] + 12;
                notes.Add(new Note(bar * BeatsPerBar + beat, length * 0.85, pitch, beat == 0 ? 0.95f : 0.8f));
            }
        }
        return notes;
    }

    static List<Note> Chords()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
            foreach (var n in Chord.Voicing(Progression[bar], 62))
                notes.Add(new Note(bar * BeatsPerBar, BeatsPerBar - 0.1, n, 0.85f));
        return notes;
    }

    /// <summary>Eighths jumping between the root and its octave: the bounce of the run.</summary>
    static List<Note> OctaveBass()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            // Eight half-beat steps fill the bar; each note lasts 0.35 beat, leaving a gap of 0.15
            // before the next.
            int root = Chord.Root(Progression[bar], 33);
            for (int step = 0; step < 8; step++)
                notes.Add(new Note(bar * BeatsPerBar + step * 0.5, 0.35, step % 2 == 0 ? root : root + 12, step % 2 == 0 ? 1f : 0.7f));
        }
        return notes;
    }

    static List<Note> Arpeggio()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chord.Voicing(Progression[bar], 79);
            for (int step = 0; step < 16; step++)
            {
                // Steps 0, 1, 2, 3 of each beat pick notes 0, 1, 2, 1, so the figure rises and
                // turns back.
                int i = step % 4 == 3 ? 1 : step % 4;
                notes.Add(new Note(bar * BeatsPerBar + step * 0.25, 0.18, chord[i % chord.Length], step % 4 == 0 ? 0.85f : 0.55f));
            }
        }
        return notes;
    }

    static List<Note> Drums(string pattern, string turnaround)
    {
        var notes = new List<Note>();
        // Bars 3, 7, 11 and 15, counted from zero, take the turnaround. Sixteen characters at 0.25
        // beat span exactly one bar.
        for (int bar = 0; bar < Bars; bar++)
            notes.AddRange(DrumPattern.Parse(bar % 4 == 3 ? turnaround : pattern, 0.25, bar * BeatsPerBar));
        return notes;
    }

    static List<Note> Fill()
    {
        var notes = new List<Note>();
        // Eight quarter-beat steps starting on beat 2 end with the bar: the first fill runs from
        // beat 30 to 32, where the second crash strikes, and the last from 62 to 64, the loop
        // point.
        foreach (int bar in new[] { 7, 15 })
            notes.AddRange(DrumPattern.Parse("oxoxxxxx", 0.25, bar * BeatsPerBar + 2));
        return notes;
    }
}
