namespace Platform.Audio.Synthesis;

/// <summary>
/// One note of a part: when it starts and how long it is held (in beats), its MIDI pitch (drums use it
/// to choose a variant, or ignore it) and how hard it is played (0 to 1).
/// </summary>
public readonly record struct Note(double beat, double length, int pitch, float velocity = 1f);
