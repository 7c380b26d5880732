using Platform.Device;
using Platform.Scenes;

namespace Game.Boot;

/// <summary>
/// Everything the game tells the engine before its first frame: where its files live and its settings
/// (<see cref="Configure"/>), then its scenes in build order (the menu scene is number 0) and object
/// templates (<see cref="Register"/>). The window and the headless device both start here.
/// </summary>
public static class GameSetup
{
    public const string MenuScene = "00_Menu";
    public const string GameScene = "01_Game";

    /// <summary>The game's folder under the user's data and config folders.</summary>
    public const string FolderName = "zombie-coop";

    /// <summary>
    /// Names the game's folder, then reads and checks the settings once, from the config folder and
    /// <paramref name="environment"/>, reporting every problem now rather than when a setting is first used.
    /// Call it after the engine reset that starts the game.
    /// </summary>
    public static void Configure(Func<string, string?> environment)
    {
        UserFolders.ApplicationFolder = FolderName;
        GameSettings.Current = GameSettings.Load(UserFolders.Config, environment);
    }

    public static void Register()
    {
        SceneRegistry.Register(MenuScene, Game.Lobby.MenuPlaceholder.Build);
        Game.Progress.ProgressProbes.Register();
        WireServices();
        // Sandbox scenes come last, so the game's own scenes keep their build numbers.
        Game.Ui.UiSandbox.Register();
        Game.Devtools.RoomsSandbox.Register();
    }

    /// <summary>
    /// The engine's networking gets the room server the game runs inside itself (offline mode, LAN games).
    /// The profile and the wallet reach texts and sounds through hooks, so they can be tested on their
    /// own; here they are joined to the game's translations and music manager.
    /// </summary>
    static void WireServices()
    {
        Platform.Networking.Network.EmbeddedRoomServer = new Game.Hosting.EmbeddedRoomServer();
        Game.Progress.ProgressHooks.GetText = (section, key, level) => Game.Ui.Translations.inst.getText(section, key, level);
        Game.Progress.ProgressHooks.PlaySound = name =>
        {
            if (Game.Ui.SoundBank.Effects().FirstOrDefault(clip => clip.name == name) is { } clip)
                Game.Ui.MusicManager.inst?.playSound(clip, 0f);
        };
    }
}
