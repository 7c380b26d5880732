using Game.Match;
using Platform.Core;
using Platform.Runtime;

namespace Game.Progress;

/// <summary>
/// Where the profile, the wallet and the daily reward reach parts of the game that live elsewhere:
/// translated texts, sounds, the network room, the match controller and the main menu's name pop-up.
/// Each hook has a default that works on its own; the parts that own these services set the hooks when
/// the game registers its scenes. An engine reset puts the defaults back.
/// </summary>
public static class ProgressHooks
{
    static readonly Dictionary<(string, string), string> builtInTexts = new()
    {
        [("Wallet", "T1")] = "Buy for",
        [("Wallet", "T5")] = "You won",
    };

    static ProgressHooks()
    {
        Engine.Reseted += Restore;
        Restore();
    }

    /// <summary>A translated text by section, key and third level; by default a few English texts, else empty.</summary>
    public static Func<string, string, string, string> GetText { get; set; } = null!;

    /// <summary>Plays a sound effect by clip name; by default nothing is heard.</summary>
    public static Action<string> PlaySound { get; set; } = null!;

    /// <summary>Sets the local network player's "Username" property; by default there is no network room.</summary>
    public static Action<string> SetNetworkUsername { get; set; } = null!;

    /// <summary>Leaves the network service if connected; by default there is none to leave.</summary>
    public static Action LeaveNetwork { get; set; } = null!;

    /// <summary>Sets the match's pending team effect for the next scenario; by default there is no match.</summary>
    public static Action<Situation> SetUpgradeEffect { get; set; } = null!;

    /// <summary>Opens the main menu's name pop-up; by default the pop-up of the scene's <see cref="ProfileMenu"/>.</summary>
    public static Action OpenNamePopUp { get; set; } = null!;

    /// <summary>The local date and time, which the daily reward reads.</summary>
    public static Func<DateTime> Now { get; set; } = null!;

    static void Restore()
    {
        GetText = (section, key, level) => level.Length == 0 && builtInTexts.TryGetValue((section, key), out var text) ? text : "";
        PlaySound = _ => { };
        SetNetworkUsername = _ => { };
        LeaveNetwork = () => { };
        SetUpgradeEffect = _ => { };
        OpenNamePopUp = OpenProfileMenuPopUp;
        Now = () => DateTime.Now;
    }

    static void OpenProfileMenuPopUp()
    {
        var menu = EngineObject.FindObjectOfType<ProfileMenu>(includeInactive: true);
        if (menu?.namePopUp is { isOpen: false } popUp) popUp.toggle();
    }
}
