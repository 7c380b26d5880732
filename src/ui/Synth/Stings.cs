/*
 * Holds two fixed scores, each paired with a layer mix whose keys repeat the names of the score's
 * parts. Creating a score stores only its compose method; the notes are built once, when the
 * score's parts are first read. Note starts and lengths are in beats, so the tempo scales them
 * all: 8 beats at 90 are 5.33 s, plus the 1.5 s tail.
 */
using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>Short pieces played by the band of the music: the game over and the antidote's fanfare.</summary>
public static class Stings
{
    static int P(string note) => Pitch.Parse(note);

    /// <summary>Game over (about 7 s): the theme's first notes, slowed and falling, onto a dark A minor chord and a low drum.</summary>
    public static readonly MusicScore GameOver = new("game-over", 90, 8, loop: false, tailSeconds: 1.5, ComposeGameOver);

    /// <summary>
    /// Keys must stay in step with the part names given in ComposeGameOver.
    /// </summary>
    public static readonly LayerMix GameOverMix = new("sting", new Dictionary<string, double> { ["lead"] = 0, ["pad"] = -4, ["bass"] = -6, ["drum"] = -3 }, -18);

    /// <summary>The antidote (about 3.5 s): a bright A major call with a crash and chimes.</summary>
    public static readonly MusicScore Antidote = new("antidote", 120, 4, loop: false, tailSeconds: 1.5, ComposeAntidote);

    public static readonly LayerMix AntidoteMix = new("sting", new Dictionary<string, double> { ["lead"] = 0, ["pad"] = -5, ["chimes"] = -8, ["crash"] = -10, ["kick"] = -4 }, -17);

    static IReadOnlyList<MusicPart> ComposeGameOver()
    {
        var lead = new List<Note>
        {
            new(0, 0.9, P("E5"), 0.9f), new(1, 0.9, P("D5"), 0.85f), new(2, 0.9, P("C5"), 0.8f),
            new(3, 1.4, P("B4"), 0.8f), new(4.5, 3, P("A4"), 0.75f),
        };
        // The chords run end to end over all 8 beats (2 + 1 + 1.5 + 3.5); each is held 0.05 beat
        // short, leaving a gap before the next.
        var pad = new List<Note>();
        foreach (var (beat, length, chord) in new (double, double, string)[] { (0, 2, "Am"), (2, 1, "F"), (3, 1.5, "E"), (4.5, 3.5, "Am") })
            pad.AddRange(Chord.Voicing(chord, 57).Select(n => new Note(beat, length - 0.05, n, 0.8f)));
        // The drum, the second bass note, the last lead note and the final chord all start on beat
        // 4.5, so move them together.
        return new List<MusicPart>
        {
            new("lead", Instruments.Lead, lead, 0f, 0.45f),
            new("pad", Instruments.DarkPad, pad, 0f, 0.6f),
            new("bass", Instruments.SoftBass, [new Note(0, 4.4, P("A1"), 0.8f), new Note(4.5, 3.4, P("A1"), 0.9f)], 0f, 0.1f),
            new("drum", Instruments.Tom, [new Note(4.5, 1, 0, 1f)], 0f, 0.5f),
        };
    }

    /// <summary>
    /// Three rising lead notes half a beat apart lead to beat 1.5 (0.75 s at tempo 120), where
    /// every other part enters.
    /// </summary>
    static IReadOnlyList<MusicPart> ComposeAntidote()
    {
        var lead = new List<Note>
        {
            new(0, 0.45, P("A4"), 0.9f), new(0.5, 0.45, P("C#5"), 0.9f), new(1, 0.45, P("E5"), 0.95f), new(1.5, 2.3, P("A5"), 1f),
        };
        // Quarter-beat steps from beat 1.5, growing louder: the fourth chime starts at 2.25 with
        // velocity 0.9.
        var chimes = new[] { "E6", "A6", "C#7", "E7" }.Select((n, i) => new Note(1.5 + i * 0.25, 0.25, P(n), 0.6f + 0.1f * i)).ToList();
        return new List<MusicPart>
        {
            new("lead", Instruments.Lead, lead, 0f, 0.4f),
            new("pad", Instruments.Pad, Chord.Voicing("A", 62).Select(n => new Note(1.5, 2.4, n, 0.9f)).ToList(), 0f, 0.5f),
            new("chimes", Instruments.Chime, chimes, 0.3f, 0.5f),
            new("crash", Instruments.Crash, [new Note(1.5, 1, 0, 1f)], 0.2f, 0.3f),
            new("kick", Instruments.Kick, [new Note(1.5, 1, 0, 1f)], 0f, 0.1f),
        };
    }
}
