using System.Numerics;
using Platform.Runtime;
using Platform.Timing;

namespace Platform.Audio;

/// <summary>
/// The per-frame work of the sound layer: moves the sounding sources on by the frame's unscaled time
/// (early in the frame, so a clip started during a frame is at 0 until the next one); at the end of the frame
/// works out how the listener hears each of them (headless too), and, when a sound device is open, hands the
/// mixer a picture of every voice.
/// </summary>
internal static class AudioSystem
{
    /// <summary>Clips up to this long are made on the spot when first played.</summary>
    const double LoadAtOnceSeconds = 5;

    static readonly List<AudioSource> sounding = new();
    static bool installed;

    static AudioSystem() => Engine.Reseted += OnReset;

    /// <summary>The sources that have something to play, in the order they started.</summary>
    internal static IReadOnlyList<AudioSource> Sounding => sounding;

    internal static void Register(AudioSource source)
    {
        Install();
        if (!sounding.Contains(source)) sounding.Add(source);
        if (!Engine.IsHeadless) AudioDevice.OpenOnFirstUse();
    }

    static void Install()
    {
        if (installed) return;
        installed = true;
        Engine.AddSystem(FrameOrder.SoundPositions, Advance);
        Engine.AddSystem(FrameOrder.SoundMixing, Publish);
    }

    static void OnReset()
    {
        sounding.Clear();
        installed = false;
        AudioDevice.Publish(Array.Empty<VoiceFrame>());
    }

    static void Advance()
    {
        double seconds = Time.unscaledDeltaTime;
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            var source = sounding[i];
            if (source.IsDestroyed || !source.HasVoices)
            {
                sounding.RemoveAt(i);
                continue;
            }
            source.Advance(seconds);
            if (!source.HasVoices) sounding.RemoveAt(i);
        }
    }

    static void Publish()
    {
        var listener = AudioListener.active;
        var ears = listener is null ? null : listener.transform;
        var (at, right) = ears is null ? (Vector3.Zero, Vector3.UnitX) : (ears.position, ears.right);
        for (int i = 0; i < sounding.Count; i++)
            if (!sounding[i].IsDestroyed) sounding[i].Place(ears is not null, at, right);
        if (!AudioDevice.IsOpen) return;
        AudioDevice.Publish(Capture());
    }

    /// <summary>
    /// Every voice that should sound now, with its position and gain. Clips are made as needed: long ones
    /// on a worker thread (and left out until ready), unless <paramref name="loadNow"/>.
    /// </summary>
    internal static VoiceFrame[] Capture(bool loadNow = false)
    {
        var frames = new List<VoiceFrame>();
        foreach (var source in sounding)
        {
            if (source.IsDestroyed) continue;
            float gain = source.mute ? 0f : source.volume;
            var heard = source.Heard;
            if (source.MainVoice is { paused: false } m && Ready(m.clip, loadNow)) frames.Add(Frame(m, gain, heard, source.pitch, source.loop));
            foreach (var v in source.OneShots)
                if (!v.paused && Ready(v.clip, loadNow)) frames.Add(Frame(v, gain * v.volumeScale, heard, source.pitch, false));
        }
        return frames.ToArray();
    }

    static VoiceFrame Frame(AudioVoice v, float gain, (float left, float right) heard, float pitch, bool loop)
        => new(v.id, v.clip.Pcm, v.clip.channels, v.clip.frequency, v.position, gain, pitch, loop, v.seekVersion, heard.left, heard.right);

    /// <summary>
    /// True when the clip's samples are there. Short clips are made at once; a long one (music) is made
    /// on a worker thread while the frame goes on, and joins in at its position once it is ready.
    /// </summary>
    static bool Ready(AudioClip clip, bool loadNow)
    {
        if (clip.isLoaded) return true;
        if (loadNow || clip.lengthAsDouble <= LoadAtOnceSeconds)
        {
            clip.LoadAudioData();
            return true;
        }
        AudioClip.LoadInBackground([clip]);
        return false;
    }
}
