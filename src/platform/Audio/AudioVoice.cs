namespace Platform.Audio;

/// <summary>One playback of a clip on a source: the source's own clip, or one of its one-shots.</summary>
internal sealed class AudioVoice(AudioClip clip, double position, float volumeScale)
{
    static long lastId;

    /// <summary>Identifies the playback to the sound device's mixer across frames.</summary>
    internal readonly long id = Interlocked.Increment(ref lastId);

    internal readonly AudioClip clip = clip;

    /// <summary>Playback position in sample frames of the clip.</summary>
    internal double position = position;

    internal readonly float volumeScale = volumeScale;

    internal bool paused;

    /// <summary>Counts jumps of the position, so the mixer follows a seek and not a drift.</summary>
    internal int seekVersion;
}
