using Platform.Core;
using Platform.Device;
using Platform.Runtime;

namespace Game.Ui;

/// <summary>
/// What the interface pieces need from the player's profile: the local player's name and colour, the
/// name change (which saves the profile) and the control mode. Until the profile store is wired in here,
/// the name lives in memory for the run and the control mode in the device's key-value store
/// ("ControllerMode": 0 or absent = handheld, 1 = stick).
/// </summary>
public static class UiProfile
{
    public const string ControllerModeKey = "ControllerMode";

    static string name = "";

    static UiProfile() => Engine.Reseted += () => name = "";

    /// <summary>The local player's name.</summary>
    public static string localName()
        // Profile store: GameDataManager.data?.name ?? ""
        => name;

    /// <summary>Renames the local player and saves the profile.</summary>
    public static void ChangeUsername(string username)
        // Profile store: GameDataManager.ChangeUsername(username)
        => name = username ?? "";

    /// <summary>0 = handheld controls, 1 = stick controls.</summary>
    public static int getControllerMode()
        // Profile store: GameDataManager.getControllerMode()
        => KeyValueStore.Device.GetInt(ControllerModeKey, 0);

    public static void setControllerMode(int mode)
        // Profile store: GameDataManager.setControllerMode(mode)
        => KeyValueStore.Device.SetInt(ControllerModeKey, mode);

    /// <summary>The local player's colour, or none while no colour is chosen.</summary>
    public static Color? localPlayerColor()
        // Profile store: GameDataManager.data is { selectedColor: >= 0 } ? GameDataManager.getPlayerColor() : null
        => null;
}
