using System.Globalization;

namespace Platform.Audio.Synthesis;

/// <summary>Notes as MIDI numbers (60 is middle C, C4; 69 is A4 at 440 Hz) and their frequencies.</summary>
public static class Pitch
{
    static readonly int[] naturals = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static double ToFrequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>"C4" is 60, "A4" 69, "F#3" 54, "Bb2" 46.</summary>
    public static int Parse(string name)
    {
        if (string.IsNullOrEmpty(name) || char.ToUpperInvariant(name[0]) is < 'A' or > 'G')
            throw new FormatException($"'{name}' is not a note name");
        int pc = naturals[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        while (i < name.Length && name[i] is '#' or 'b')
        {
            pc += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{name}' has no octave number");
        return (octave + 1) * 12 + pc;
    }

    /// <summary>The pitch class of a note name without octave: "C" 0, "F#" 6, "Bb" 10.</summary>
    public static int ClassOf(string name) => ((Parse(name + "4") % 12) + 12) % 12;
}
