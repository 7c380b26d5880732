namespace Platform.Audio.Synthesis;

/// <summary>
/// Drum patterns written as steps: 'x' a hit, 'o' a soft hit (60%), 'g' a ghost note (30%), '.' or '-'
/// a rest; spaces and '|' only help reading. "x...x...x...x..." in sixteenths is four on the floor.
/// </summary>
public static class DrumPattern
{
    /// <summary>The hits of <paramref name="steps"/>, each step <paramref name="stepBeats"/> long, repeated <paramref name="repeat"/> times from <paramref name="startBeat"/>.</summary>
    public static List<Note> Parse(string steps, double stepBeats, double startBeat = 0, int repeat = 1, int pitch = 0)
    {
        var cells = steps.Where(c => c is not (' ' or '|')).ToArray();
        var notes = new List<Note>();
        for (int r = 0; r < repeat; r++)
            for (int i = 0; i < cells.Length; i++)
            {
                float velocity = cells[i] switch
                {
                    'x' or 'X' => 1f,
                    'o' => 0.6f,
                    'g' => 0.3f,
                    '.' or '-' => 0f,
                    _ => throw new FormatException($"'{cells[i]}' is not a drum step (x, o, g, '.')"),
                };
                if (velocity > 0)
                    notes.Add(new Note(startBeat + (r * cells.Length + i) * stepBeats, stepBeats, pitch, velocity));
            }
        return notes;
    }
}
