using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>One instrument's line in a piece: its notes, where it sits left to right, and how much of it goes to the room.</summary>
public sealed record MusicPart(string name, IInstrument instrument, IReadOnlyList<Note> notes, float pan = 0f, float reverb = 0.25f);
