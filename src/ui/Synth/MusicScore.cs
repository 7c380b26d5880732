namespace Game.Ui.Synth;

/// <summary>
/// A piece: tempo, length in beats and its parts. A looping score is rendered as a seamless loop; one
/// that does not loop gets <see cref="tailSeconds"/> of extra time for its last notes to ring out.
/// </summary>
public sealed record MusicScore(string name, double tempo, double lengthBeats, bool loop, double tailSeconds, IReadOnlyList<MusicPart> parts);
