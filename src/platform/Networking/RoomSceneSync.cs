using NetProto;
using NetProto.ToServer;
using Platform.Diagnostics;
using Platform.Scenes;

namespace Platform.Networking;

/// <summary>
/// Room-wide scene loads: when <see cref="Network.AutomaticallySyncScene"/> is on, the master's loads are
/// followed by every device of the room, late joiners included, and notices wait until the scene is there.
/// </summary>
internal static class RoomSceneSync
{
    static SceneOperation? heldBy;

    public static bool AutomaticallySyncScene { get; set; }

    /// <summary>True while a room-wide load is under way: what arrives meanwhile waits.</summary>
    public static bool IsHolding
    {
        get
        {
            if (heldBy is null) return false;
            if (!heldBy.isDone) return true;
            heldBy = null;
            return false;
        }
    }

    public static SceneOperation LoadScene(string name)
    {
        if (AutomaticallySyncScene && Network.IsMasterClient && Protocol.IsValidAssetName(name, Protocol.MaxSceneNameBytes) && SceneRegistry.Exists(name))
        {
            NetworkSession.Send(new LoadSceneRequest(name));
            return Begin(name);
        }
        return Hold(SceneManager.LoadScene(name));
    }

    public static void OnMasterLoaded(string scene)
    {
        if (AutomaticallySyncScene) Begin(scene);
        else NetworkLog.Note($"Network: the master loaded scene '{scene}'; not following (AutomaticallySyncScene is off)");
    }

    /// <summary>A late joiner follows the master to its scene before the room's buffered calls are handled.</summary>
    public static void OnJoined(string scene)
    {
        if (AutomaticallySyncScene && scene.Length > 0 && NetworkRooms.CurrentRoom is not null && SceneManager.GetActiveScene().name != scene)
            Begin(scene);
    }

    /// <summary>Stops holding notices back (the room is gone).</summary>
    public static void Release() => heldBy = null;

    public static void Reset()
    {
        heldBy = null;
        AutomaticallySyncScene = false;
    }

    static SceneOperation Begin(string scene)
    {
        // The room forgets the old scene's spawned objects; so does this device, even those kept across loads.
        NetworkObjects.RemoveSpawned();
        return Hold(SceneManager.LoadScene(scene));
    }

    static SceneOperation Hold(SceneOperation operation)
    {
        if (!operation.isDone) heldBy = operation;
        else if (!operation.succeeded) Log.Error($"Network: scene '{operation.SceneName}' cannot be loaded: {operation.error}");
        return operation;
    }
}
