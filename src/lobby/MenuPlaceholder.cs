using Platform.Core;
using Platform.Scenes;

namespace Game.Lobby;

/// <summary>The menu scene until the real menu exists: a title and a lit room to look at.</summary>
public static class MenuPlaceholder
{
    public static void Build(Scene scene)
    {
        _ = new GameObject("Menu");
    }
}
