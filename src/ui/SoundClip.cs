namespace Game.Ui;

/// <summary>The interface sounds that <see cref="MusicManager.playSound(SoundClip)"/> plays.</summary>
public enum SoundClip
{
    BUTTON = 0,
    BUTTON2 = 1,
    BUTTON3 = 2,
    POP = 3,
    CANCEL = 4,
}
