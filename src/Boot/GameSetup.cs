using Platform.Scenes;

namespace Game.Boot;

/// <summary>
/// Everything the game registers with the engine before its first frame: scenes in build order
/// (the menu scene is number 0) and object templates. The window and the headless device both start here.
/// </summary>
public static class GameSetup
{
    public const string MenuScene = "00_Menu";
    public const string GameScene = "01_Game";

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
