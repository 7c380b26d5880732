namespace Game.Ui.Synth;

/// <summary>
/// A piece: tempo, length in beats and its parts. The parts are composed on first use, so the piece's
/// length (all a clip needs to exist) costs nothing. A looping score is rendered as a seamless loop; one
/// that does not loop gets <see cref="tailSeconds"/> of extra time for its last notes to ring out.
/// </summary>
public sealed class MusicScore(string name, double tempo, double lengthBeats, bool loop, double tailSeconds, Func<IReadOnlyList<MusicPart>> compose)
{
    readonly Lazy<IReadOnlyList<MusicPart>> composed = new(compose);

    public string name { get; } = name;
    public double tempo { get; } = tempo;
    public double lengthBeats { get; } = lengthBeats;
    public bool loop { get; } = loop;
    public double tailSeconds { get; } = tailSeconds;

    public IReadOnlyList<MusicPart> parts => composed.Value;
}
