using Platform.Core;
using Platform.UI;

namespace Game.Progress;

/// <summary>
/// The name pop-up a new player sees on the main menu: its save button (<see cref="saveProfile"/>)
/// creates the player's profile document with the name typed.
/// </summary>
public sealed class ProfileMenu : Behaviour
{
    /// <summary>The name given to a player who saves an empty one.</summary>
    public const string DefaultName = "Unnamed";

    /// <summary>The pop-up this save button belongs to.</summary>
    public IPopUpPanel? namePopUp;

    /// <summary>Where the player types the name.</summary>
    public InputField? nameInput;

    /// <summary>Closes the pop-up, stores handheld controls, names the player (which saves the profile) and shows the wallet bar.</summary>
    public void saveProfile()
    {
        namePopUp?.toggle();
        var name = nameInput ? nameInput!.text : "";
        if (string.IsNullOrEmpty(name)) name = DefaultName;
        GameDataManager.setControllerMode(0);
        GameDataManager.ChangeUsername(name);
        WalletPanel.inst?.SetVisibleTopBar(true);
    }
}
