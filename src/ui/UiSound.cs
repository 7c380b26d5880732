namespace Game.Ui;

/// <summary>The five interface sounds, numbered as the music manager's sound clips.</summary>
public enum UiSound
{
    BUTTON = 0,
    BUTTON2 = 1,
    BUTTON3 = 2,
    POP = 3,
    CANCEL = 4,
}
