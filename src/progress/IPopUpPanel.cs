namespace Game.Progress;

/// <summary>
/// A pop-up as the wallet and the profile use it: one call opens it when closed and closes it when open.
/// The game's animated pop-ups stand behind it; <see cref="InstantPopUp"/> serves where there are none.
/// </summary>
public interface IPopUpPanel
{
    /// <summary>True while the pop-up is shown (its object is active).</summary>
    bool isOpen { get; }

    /// <summary>Opens the pop-up if it is closed, closes it if it is open, after <paramref name="delay"/> seconds.</summary>
    void toggle(float delay = 0f);
}
