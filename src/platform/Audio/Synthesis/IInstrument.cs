namespace Platform.Audio.Synthesis;

/// <summary>Something that plays one note: it writes the note's sound, start to silence, into a buffer.</summary>
public interface IInstrument
{
    /// <summary>Seconds from the start of a note held <paramref name="gateSeconds"/> until it is silent.</summary>
    double Length(double gateSeconds);

    /// <summary>Writes the note into <paramref name="output"/> (mono, <see cref="Length"/> seconds long) at <paramref name="sampleRate"/>.</summary>
    void Render(Span<float> output, int sampleRate, double frequency, float velocity, double gateSeconds);
}
