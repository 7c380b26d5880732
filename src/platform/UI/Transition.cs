namespace Platform.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    /// <summary>The state changes nothing on screen.</summary>
    None,
    /// <summary>The target graphic is tinted with the state's colour of <see cref="Selectable.colors"/>.</summary>
    ColorTint,
}
