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
        // Sandbox scenes come last, so the game's own scenes keep their build numbers.
        Game.Ui.UiSandbox.Register();
    }
}
