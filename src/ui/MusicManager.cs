using System.Collections;
using Platform.Audio;
using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Runtime;
using Platform.Scenes;
using Platform.Timing;
using Platform.Tweening;

namespace Game.Ui;

/// <summary>
/// The owner of the background music and the interface sounds: one object that survives every scene
/// change (a second copy removes itself) with two audio sources, the music (looping) and the interface
/// sounds. The music is a list of layers, versions of one piece that share a timeline, and
/// <see cref="changeLayer"/> swaps them keeping the playback position. The player's two switches live in
/// the device's key-value store ("MusicEnabled", "SoundEnabled"; 1 means off, nothing or 0 means on) and
/// are read on every query. Other parts that play their own sounds ask <see cref="isSoundEnabled"/> first;
/// their sources on objects tagged "FX" are muted while sounds are off.
/// <para>Build it with <see cref="Spawn"/>, which gives it the game's music and sounds.</para>
/// </summary>
public sealed class MusicManager : Behaviour
{
    public const string MusicKey = "MusicEnabled";
    public const string SoundKey = "SoundEnabled";
    public const string FxTag = "FX";

    /// <summary>Seconds of each half of the cross-fade of <see cref="playMusic"/>.</summary>
    const float FadeSeconds = 0.25f;

    static MusicManager? instance_;

    static readonly KeyCode[] DebugKeys = [KeyCode.F1, KeyCode.F2, KeyCode.F3, KeyCode.F4, KeyCode.F5, KeyCode.F6];

    float max_volume_ = 0.8f;
    bool duplicate;

    static MusicManager() => Engine.Reseted += () => instance_ = null;

    /// <summary>The live music manager, or none before the first one has been created.</summary>
    public static MusicManager? inst => instance_;

    /// <summary>The music's volume, set on the first frame.</summary>
    public float maxVolume => max_volume_;

    /// <summary>The music layers; index 0 is the menu layer and the first clip played.</summary>
    public List<AudioClip> layers = new();

    /// <summary>The bonus scenario's track.</summary>
    public AudioClip? bonusClip;

    public AudioClip? button_, button2_, button3_, pop_, cancel_;

    /// <summary>The first audio source of the object: the music, looping.</summary>
    public AudioSource music_source_ = null!;

    /// <summary>The second audio source: interface sounds, not looping.</summary>
    public AudioSource sound_source_ = null!;

    /// <summary>True when "MusicEnabled" holds 0 or nothing.</summary>
    public bool isMusicEnabled => KeyValueStore.Device.GetInt(MusicKey, 0) == 0;

    /// <summary>True when "SoundEnabled" holds 0 or nothing.</summary>
    public bool isSoundEnabled => KeyValueStore.Device.GetInt(SoundKey, 0) == 0;

    /// <summary>
    /// Builds the music manager's object with its two sources, the game's music layers, bonus track and
    /// interface sounds. When one already lives, the new copy removes itself and the live one is returned.
    /// </summary>
    public static MusicManager Spawn()
    {
        var go = new GameObject("MusicManager");
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        go.AddComponent<AudioSource>();
        var manager = go.AddComponent<MusicManager>();
        manager.layers = SoundBank.MusicLayers.ToList();
        manager.bonusClip = SoundBank.BonusTrack;
        manager.button_ = SoundBank.Button;
        manager.button2_ = SoundBank.Button2;
        manager.button3_ = SoundBank.Button3;
        manager.pop_ = SoundBank.Pop;
        manager.cancel_ = SoundBank.Cancel;
        go.SetActive(true);
        return instance_ ?? manager;
    }

    protected override void Awake()
    {
        if (instance_ && instance_ != this)
        {
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        instance_ = this;
        DontDestroyOnLoad(gameObject);

        var sources = GetComponents<AudioSource>();
        music_source_ = sources.Length > 0 ? sources[0] : gameObject.AddComponent<AudioSource>();
        sound_source_ = sources.Length > 1 ? sources[1] : gameObject.AddComponent<AudioSource>();

        music_source_.loop = true;
        music_source_.clip = layers.Count > 0 ? layers[0] : null;
        if (isMusicEnabled) music_source_.Play();
        else music_source_.Stop();

        sound_source_.loop = false;

        SceneManager.sceneLoaded += OnSceneLoaded;
        checkFXObjects();
    }

    protected override void Start()
    {
        if (duplicate) return;
        music_source_.volume = max_volume_;
        music_source_.maxDistance = max_volume_;
        // With a real sound device, make the other versions ready before they are asked for.
        if (AudioDevice.IsOpen) AudioClip.LoadInBackground(layers.Concat(bonusClip is null ? [] : [bonusClip]));
    }

    protected override void Update()
    {
        if (duplicate) return;
        for (int i = 0; i < DebugKeys.Length; i++)
            if (Input.GetKeyDown(DebugKeys[i])) changeLayer(i, 0f);
    }

    protected override void OnDestroy()
    {
        if (instance_ != this) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        instance_ = null;
    }

    /// <summary>Stores the music switch; on resumes the music (a paused track goes on where it was), off pauses it.</summary>
    public void setMusicEnabled(bool on)
    {
        KeyValueStore.Device.SetInt(MusicKey, on ? 0 : 1);
        if (on)
        {
            // Play restarts a clip that is already playing; only a paused or stopped one should move.
            if (!music_source_.isPlaying) music_source_.Play();
        }
        else music_source_.Pause();
    }

    /// <summary>Stores the sound switch and applies it to the sources of the "FX" objects.</summary>
    public void setSoundsEnabled(bool on)
    {
        KeyValueStore.Device.SetInt(SoundKey, on ? 0 : 1);
        checkFXObjects();
    }

    /// <summary>
    /// Switches the music to layer <paramref name="layer"/> after <paramref name="delay"/> seconds (at least
    /// one frame), at the same playback position. Ignored while music is off.
    /// </summary>
    public void changeLayer(int layer, float delay)
    {
        if (!isMusicEnabled) return;
        StartCoroutine(ChangeLayerAfter(layer, delay));
    }

    /// <summary>Fades the music out (0.25 s), starts <paramref name="clip"/> from its beginning and fades in to volume 1. Ignored while music is off.</summary>
    public void playMusic(AudioClip clip)
    {
        if (!isMusicEnabled) return;
        music_source_.TweenVolume(0f, FadeSeconds).OnComplete(() =>
        {
            // Music switched off during the fade stays off.
            if (!isMusicEnabled || !music_source_) return;
            music_source_.clip = clip;
            music_source_.time = 0f;
            music_source_.Play();
            music_source_.TweenVolume(1f, FadeSeconds);
        });
    }

    /// <summary>Plays an interface sound at once, cutting the one before. Ignored while sounds are off.</summary>
    public void playSound(SoundClip clip_name)
    {
        if (!isSoundEnabled) return;
        sound_source_.Stop();
        var clip = clip_name switch
        {
            SoundClip.BUTTON => button_,
            SoundClip.BUTTON2 => button2_,
            SoundClip.BUTTON3 => button3_,
            SoundClip.POP => pop_,
            SoundClip.CANCEL => cancel_,
            _ => null,
        };
        if (clip is null) return;
        sound_source_.clip = clip;
        sound_source_.Play();
    }

    /// <summary>Plays a caller's clip once on the sound source after <paramref name="delay"/> seconds, over what is playing. Ignored while sounds are off.</summary>
    public void playSound(AudioClip clip_name, float delay)
    {
        if (!isSoundEnabled) return;
        StartCoroutine(PlayOneShotAfter(clip_name, delay));
    }

    /// <summary>Mutes the audio sources of the objects tagged "FX" while sounds are off, unmutes them while on.</summary>
    public void checkFXObjects()
    {
        bool mute = !isSoundEnabled;
        foreach (var go in GameObject.FindGameObjectsWithTag(FxTag))
            foreach (var source in go.GetComponents<AudioSource>())
                source.mute = mute;
    }

    IEnumerator ChangeLayerAfter(int layer, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        Log.Info("layer change to " + layer);
        // Music switched off while waiting stays off and silent.
        if (!isMusicEnabled) yield break;
        if (layer < 0 || layer >= layers.Count)
        {
            Log.Warning($"MusicManager: there is no music layer {layer} ({layers.Count} layers)");
            yield break;
        }
        double time = music_source_.timeAsDouble;
        music_source_.clip = layers[layer];
        music_source_.Play();
        music_source_.timeAsDouble = time;
    }

    IEnumerator PlayOneShotAfter(AudioClip clip, float delay)
    {
        yield return new WaitForSeconds(delay);
        sound_source_.PlayOneShot(clip);
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => checkFXObjects();
}
