namespace Platform.Audio.Synthesis;

/// <summary>
/// Lays notes out in time: a tempo, a length in beats and a sample rate. <see cref="Play"/> renders each
/// note with an instrument and adds it to a buffer at its beat, panned and scaled. A cyclic sequencer
/// makes loops (notes that ring past the end come back in at the start); otherwise the buffer is the
/// length plus <see cref="tailSeconds"/>, so the last notes can ring out.
/// </summary>
public sealed class Sequencer
{
    public Sequencer(double tempo, int sampleRate, double lengthBeats, bool cyclic, double tailSeconds = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tempo);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthBeats);
        this.tempo = tempo;
        this.sampleRate = sampleRate;
        this.lengthBeats = lengthBeats;
        this.cyclic = cyclic;
        this.tailSeconds = cyclic ? 0 : Math.Max(0, tailSeconds);
    }

    /// <summary>Beats per minute.</summary>
    public double tempo { get; }
    public int sampleRate { get; }
    public double lengthBeats { get; }
    public bool cyclic { get; }
    public double tailSeconds { get; }

    public double secondsPerBeat => 60.0 / tempo;

    /// <summary>Frames of the buffer this sequencer fills.</summary>
    public int frames => (int)Math.Round((lengthBeats * secondsPerBeat + tailSeconds) * sampleRate);

    public int FrameAt(double beat) => (int)Math.Round(beat * secondsPerBeat * sampleRate);

    public StereoBuffer CreateBuffer() => new(frames, sampleRate, cyclic);

    /// <summary>Renders every note with <paramref name="instrument"/> into <paramref name="target"/>.</summary>
    public void Play(StereoBuffer target, IEnumerable<Note> notes, IInstrument instrument, float gain = 1f, float pan = 0f)
    {
        float[] scratch = [];
        foreach (var note in notes)
        {
            double gate = note.length * secondsPerBeat;
            int length = (int)Math.Ceiling(instrument.Length(gate) * sampleRate);
            if (length <= 0 || note.velocity <= 0) continue;
            if (scratch.Length < length) scratch = new float[length];
            var voice = scratch.AsSpan(0, length);
            voice.Clear();
            instrument.Render(voice, sampleRate, Pitch.ToFrequency(note.pitch), note.velocity, gate);
            target.AddPanned(voice, FrameAt(note.beat), gain, pan);
        }
    }
}
