using System.Numerics;
using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Plays clips on a game object: its own <see cref="clip"/> (looping or not) and any number of
/// overlapping one-shots (<see cref="PlayOneShot"/>). Playback state and position are plain C#, moved
/// on by the engine clock (unscaled time × <see cref="pitch"/>, in the early part of each frame), so
/// they behave the same headless; with a sound device open the mixer plays what the sources say.
/// <list type="bullet">
/// <item><see cref="Play"/> resumes a paused source where it stopped; otherwise it starts the clip at
/// <see cref="time"/> (0 unless set while stopped), restarting it if it was playing.</item>
/// <item><see cref="Pause"/> freezes the clip and the one-shots; <see cref="UnPause"/> or <see cref="Play"/>
/// continues them. <see cref="Stop"/> ends everything and rewinds to 0.</item>
/// <item>Assigning another clip stops the current one. A clip that is not looping stops at its end.</item>
/// <item><see cref="mute"/> silences without stopping; <see cref="volume"/> can be faded with
/// <see cref="AudioTweens.TweenVolume"/>.</item>
/// <item>Disabling the source or its object stops it; a disabled source does not play.</item>
/// </list>
/// To pause every sound of a level and bring it back, see <see cref="PauseAll"/> and <see cref="PlayAll"/>.
/// <para>
/// Sources play in 2D unless <see cref="spatialBlend"/> is raised: a 3D source (1) is heard from where its
/// object is by the <see cref="AudioListener.active"/> listener, fading with distance between
/// <see cref="minDistance"/> and <see cref="maxDistance"/> by <see cref="rolloffMode"/>, and panned to the side
/// it lies on (equal power; straight ahead it is as loud as in 2D). Without a listener it plays in 2D.
/// Distance and pan are worked out at the end of every frame and ramped in the mix, so moving sources do not
/// click. A stereo clip keeps its two sides, each weighted by its side's gain.
/// </para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    readonly List<AudioVoice> oneShots = new();
    AudioClip? clipField;
    AudioVoice? main;
    double startPosition;
    float volumeField = 1f;
    float pitchField = 1f;
    float spatialBlendField;
    float minDistanceField = 4f;
    float maxDistanceField = 40f;

    /// <summary>The source's own clip; assigning a different one stops the clip that was playing.</summary>
    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (ReferenceEquals(value, clipField)) return;
            clipField = value;
            main = null;
            startPosition = 0;
        }
    }

    public bool loop { get; set; }

    /// <summary>Silences the source; playback goes on.</summary>
    public bool mute { get; set; }

    /// <summary>Plays the clip on the first frame and each time the source is enabled again. Off unless set.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => volumeField;
        set => volumeField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0.05 to 3; it also shifts the pitch.</summary>
    public float pitch
    {
        get => pitchField;
        set => pitchField = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 3f);
    }

    /// <summary>0 plays in 2D, the same on both sides whatever the listener does; 1 is fully 3D; between, a mix. Default 0.</summary>
    public float spatialBlend
    {
        get => spatialBlendField;
        set => spatialBlendField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A 3D sound is at full volume up to this distance from the listener (world units). Default 4, at least 0.</summary>
    public float minDistance
    {
        get => minDistanceField;
        set
        {
            if (!float.IsNaN(value)) minDistanceField = Math.Max(value, 0f);
        }
    }

    /// <summary>
    /// Where a 3D sound's fade ends (world units): silent from here with <see cref="AudioRolloffMode.Linear"/>,
    /// held at min / max with <see cref="AudioRolloffMode.InverseDistance"/>. Default 40; a value below
    /// <see cref="minDistance"/> counts as equal to it.
    /// </summary>
    public float maxDistance
    {
        get => maxDistanceField;
        set
        {
            if (!float.IsNaN(value)) maxDistanceField = Math.Max(value, 0f);
        }
    }

    /// <summary>How a 3D sound fades between <see cref="minDistance"/> and <see cref="maxDistance"/>. Default <see cref="AudioRolloffMode.Linear"/>.</summary>
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Linear;

    /// <summary>The clip or a one-shot is playing (not paused).</summary>
    public bool isPlaying => main is { paused: false } || oneShots.Exists(v => !v.paused);

    /// <summary>One-shots still sounding (or paused) on this source.</summary>
    public int oneShotCount => oneShots.Count;

    /// <summary>Something was paused and waits for <see cref="Play"/> or <see cref="UnPause"/>.</summary>
    public bool isPaused => main is { paused: true } || oneShots.Exists(v => v.paused);

    /// <summary>
    /// Position of the clip in seconds. Setting it moves a playing or paused clip there; while stopped it
    /// sets where the next <see cref="Play"/> starts. Values are kept inside the clip.
    /// </summary>
    public float time
    {
        get => (float)timeAsDouble;
        set => timeAsDouble = value;
    }

    public double timeAsDouble
    {
        get
        {
            var c = main?.clip ?? clipField;
            if (c is null) return 0;
            return (main?.position ?? startPosition) / c.frequency;
        }
        set
        {
            var c = main?.clip ?? clipField;
            if (c is null || double.IsNaN(value)) return;
            SetFramePosition(value * c.frequency, c);
        }
    }

    /// <summary>Position of the clip in sample frames.</summary>
    public int timeSamples
    {
        get => (int)(main?.position ?? startPosition);
        set
        {
            var c = main?.clip ?? clipField;
            if (c is not null) SetFramePosition(value, c);
        }
    }

    /// <summary>Resumes a paused source; otherwise plays the clip from <see cref="time"/>, restarting it if playing.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (isPaused)
        {
            UnPause();
            return;
        }
        if (clipField is null) return;
        main = new AudioVoice(clipField, startPosition, 1f);
        startPosition = 0;
        AudioSystem.Register(this);
    }

    /// <summary>Plays a clip once over whatever is playing; several can sound at once. The source's clip is untouched.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.samples == 0 || !CanPlay()) return;
        oneShots.Add(new AudioVoice(clip, 0, Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 4f)));
        AudioSystem.Register(this);
    }

    /// <summary>Ends the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        main = null;
        startPosition = 0;
        oneShots.Clear();
    }

    /// <summary>Freezes what is playing where it is.</summary>
    public void Pause()
    {
        if (main is not null) main.paused = true;
        foreach (var v in oneShots) v.paused = true;
    }

    /// <summary>Continues what <see cref="Pause"/> froze.</summary>
    public void UnPause()
    {
        if (main is not null) main.paused = false;
        foreach (var v in oneShots) v.paused = false;
    }

    /// <summary>
    /// Pauses every enabled audio source in the loaded scenes (also those kept across scene loads) and
    /// returns them all, silent ones included, so that the same sources can be given to <see cref="PlayAll"/>.
    /// </summary>
    public static AudioSource[] PauseAll()
    {
        var sources = FindObjectsOfType<AudioSource>();
        foreach (var s in sources) s.Pause();
        return sources;
    }

    /// <summary>Calls <see cref="Play"/> on each source that still exists: paused ones continue, stopped ones start their clip.</summary>
    public static void PlayAll(IEnumerable<AudioSource?> sources)
    {
        foreach (var s in sources)
            if (s) s!.Play();
    }

    protected internal override void Start()
    {
        if (playOnAwake && !isPlaying && !isPaused) Play();
    }

    protected internal override void OnEnable()
    {
        if (started && playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    internal AudioVoice? MainVoice => main;

    internal IReadOnlyList<AudioVoice> OneShots => oneShots;

    internal bool HasVoices => main is not null || oneShots.Count > 0;

    /// <summary>The gains of the left and right side as the listener heard this source at the end of the last frame.</summary>
    internal (float left, float right) Heard { get; private set; } = (1f, 1f);

    /// <summary>Works out <see cref="Heard"/> from where the source is now and where the listener is (none: 2D).</summary>
    internal void Place(bool listening, Vector3 listener, Vector3 listenerRight)
    {
        if (!listening || !(spatialBlendField > 0f))
        {
            Heard = (1f, 1f);
            return;
        }
        Heard = SpatialGains.Of(spatialBlendField, minDistanceField, maxDistanceField, rolloffMode,
            transform.position, listener, listenerRight);
    }

    /// <summary>Moves playback on by <paramref name="seconds"/> of the engine clock.</summary>
    internal void Advance(double seconds)
    {
        double step = seconds * pitchField;
        if (main is { paused: false } m)
        {
            m.position += step * m.clip.frequency;
            if (m.position >= m.clip.samples)
            {
                if (loop && m.clip.samples > 0) m.position %= m.clip.samples;
                else
                {
                    main = null;
                    startPosition = 0;
                }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (v.paused) continue;
            v.position += step * v.clip.frequency;
            if (v.position >= v.clip.samples) oneShots.RemoveAt(i);
        }
    }

    bool CanPlay() => isActiveAndEnabled && !IsPendingDestroy;

    void SetFramePosition(double frames, AudioClip c)
    {
        double last = Math.Max(0, c.samples - 1);
        frames = Math.Clamp(frames, 0, last);
        if (main is not null)
        {
            main.position = frames;
            main.seekVersion++;
        }
        else startPosition = frames;
    }
}
