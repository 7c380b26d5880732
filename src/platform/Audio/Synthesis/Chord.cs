namespace Platform.Audio.Synthesis;

/// <summary>
/// Chords by symbol: a root ("A", "F#", "Bb") and a kind: "" major, "m" minor, "7", "m7", "maj7", "6",
/// "m6", "sus2", "sus4", "dim", "aug", "add9", "madd9". <see cref="Voicing"/> lays a chord out in close
/// position near a chosen note, so a progression moves by small steps.
/// </summary>
public static class Chord
{
    static readonly Dictionary<string, int[]> kinds = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["m7"] = [0, 3, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["6"] = [0, 4, 7, 9],
        ["m6"] = [0, 3, 7, 9],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["dim"] = [0, 3, 6],
        ["aug"] = [0, 4, 8],
        ["add9"] = [0, 4, 7, 14],
        ["madd9"] = [0, 3, 7, 14],
    };

    /// <summary>The root's pitch class (0 is C) and the intervals above it.</summary>
    public static (int root, int[] intervals) Parse(string symbol)
    {
        ArgumentException.ThrowIfNullOrEmpty(symbol);
        int split = 1;
        while (split < symbol.Length && symbol[split] is '#' or 'b') split++;
        int root = Pitch.ClassOf(symbol[..split]);
        if (!kinds.TryGetValue(symbol[split..], out var intervals))
            throw new FormatException($"unknown chord '{symbol}'");
        return (root, intervals);
    }

    /// <summary>The root as a MIDI note in the octave that starts at <paramref name="lowest"/>.</summary>
    public static int Root(string symbol, int lowest)
    {
        var (root, _) = Parse(symbol);
        int n = lowest + ((root - lowest) % 12 + 12) % 12;
        return n;
    }

    /// <summary>
    /// The chord's notes in close position, choosing the inversion whose middle lies nearest
    /// <paramref name="around"/> (a MIDI note). Notes come lowest first.
    /// </summary>
    public static int[] Voicing(string symbol, int around)
    {
        var (root, intervals) = Parse(symbol);
        var classes = intervals.Select(i => (root + i) % 12).Distinct().ToArray();
        int[]? best = null;
        double bestDistance = double.MaxValue;
        for (int inversion = 0; inversion < classes.Length; inversion++)
            for (int octave = 1; octave <= 8; octave++)
            {
                var notes = new int[classes.Length];
                int previous = int.MinValue;
                for (int i = 0; i < classes.Length; i++)
                {
                    int pc = classes[(inversion + i) % classes.Length];
                    int n = octave * 12 + pc;
                    while (n <= previous) n += 12;
                    notes[i] = previous = n;
                }
                double middle = (notes[0] + notes[^1]) / 2.0;
                double distance = Math.Abs(middle - around);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = notes;
                }
            }
        return best!;
    }
}
