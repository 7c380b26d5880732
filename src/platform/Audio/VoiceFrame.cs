namespace Platform.Audio;

/// <summary>
/// What the mixer needs to know of one voice at the end of a frame: its samples, where the engine
/// clock says it is, how loud and how fast it plays, and how the listener hears it on each side
/// (<see cref="Left"/> and <see cref="Right"/>, 1 for a 2D sound). Immutable, so the sound thread can read it freely.
/// </summary>
internal readonly record struct VoiceFrame(
    long Id,
    short[] Pcm,
    int Channels,
    int Frequency,
    double Position,
    float Gain,
    float Pitch,
    bool Loop,
    int SeekVersion,
    float Left = 1f,
    float Right = 1f)
{
    internal int Frames => Pcm.Length / Channels;
}
