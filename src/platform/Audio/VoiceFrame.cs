namespace Platform.Audio;

/// <summary>
/// What the mixer needs to know of one voice at the end of a frame: its samples, where the engine
/// clock says it is, how loud and how fast it plays. Immutable, so the sound thread can read it freely.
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
    int SeekVersion)
{
    internal int Frames => Pcm.Length / Channels;
}
