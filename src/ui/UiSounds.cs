using Platform.Device;
using Platform.Runtime;

namespace Game.Ui;

/// <summary>
/// Where the interface pieces (pop-ups, settings, rating) reach the music manager: the interface sounds
/// and the music and sound switches. Without a music manager, sounds are silent and the switches are
/// kept in the device's key-value store under the same keys and values the music manager uses
/// ("MusicEnabled", "SoundEnabled": 0 or absent = on, 1 = off).
/// </summary>
public static class UiSounds
{
    public const string MusicKey = "MusicEnabled";
    public const string SoundKey = "SoundEnabled";

    static UiSounds() => Engine.Reseted += () => played = null;

    /// <summary>Raised for every interface sound asked for (tests and tools listen here).</summary>
    public static event Action<UiSound>? played;

    /// <summary>Plays an interface sound, when the music manager exists and sounds are on.</summary>
    public static void Play(UiSound sound)
    {
        played?.Invoke(sound);
        MusicManager.inst?.playSound((SoundClip)(int)sound);
    }

    /// <summary>True when music is on.</summary>
    public static bool isMusicEnabled => KeyValueStore.Device.GetInt(MusicKey, 0) == 0;

    /// <summary>True when sounds are on.</summary>
    public static bool isSoundEnabled => KeyValueStore.Device.GetInt(SoundKey, 0) == 0;

    /// <summary>Switches music on or off (and keeps the choice).</summary>
    public static void setMusicEnabled(bool on)
    {
        if (MusicManager.inst is { } music)
        {
            music.setMusicEnabled(on);
            return;
        }
        KeyValueStore.Device.SetInt(MusicKey, on ? 0 : 1);
    }

    /// <summary>Switches sounds on or off (and keeps the choice).</summary>
    public static void setSoundsEnabled(bool on)
    {
        if (MusicManager.inst is { } music)
        {
            music.setSoundsEnabled(on);
            return;
        }
        KeyValueStore.Device.SetInt(SoundKey, on ? 0 : 1);
    }
}
