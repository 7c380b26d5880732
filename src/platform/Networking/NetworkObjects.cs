/*
 * Keeps the table of network views by id and spawns and destroys objects against it. A local spawn
 * builds the object first and then sends the request, while a notice from the server builds
 * through the same SpawnHere and sends nothing. The id and owner wait in pendingSpawn for the new
 * view to collect them during instantiation, and SpawnHere assigns them itself if that did not
 * happen. Removal of an object runs through DestroyHere, which takes the view out of the table
 * first. Views enter the table only through Register, which no method here calls.
 */
using System.Numerics;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Core;
using Platform.Diagnostics;

namespace Platform.Networking;

/// <summary>
/// The network views on this device by id, and the objects spawned in the room: spawning from a template on
/// every device, destroying on every device, and removing the objects of a player or a room that is gone.
/// </summary>
internal static class NetworkObjects
{
    static readonly Dictionary<int, NetworkView> views = new();
    /// <summary>
    /// Set only while SpawnHere runs, and holds one spawn at a time. SpawnHere also keeps its own
    /// reference, so it can still finish the job if a nested spawn replaces or clears this one.
    /// </summary>
    static PendingSpawn? pendingSpawn;
    /// <summary>
    /// Runs from 1 to ViewIdsPerPlayer - 1 and then wraps to 1; it is the offset within the
    /// player's block of ids.
    /// </summary>
    static int nextViewCounter = 1;

    /// <summary>Every registered view, for the state sent each frame.</summary>
    public static Dictionary<int, NetworkView>.ValueCollection Views => views.Values;

    public static NetworkView? Find(int viewId) => views.GetValueOrDefault(viewId);

    public static bool TryFind(int viewId, out NetworkView view) => views.TryGetValue(viewId, out view!);

    public static GameObject? Spawn(string template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (NetworkRooms.CurrentRoom is null)
        {
            Log.Error($"Network: cannot spawn '{template}' outside a room");
            return null;
        }
        if (!Protocol.IsValidAssetName(template, Protocol.MaxTemplateBytes) || !Templates.Exists(template))
        {
            Log.Error($"Network: no object template named '{template}'");
            return null;
        }
        // A bad position is refused because no substitute would make sense, whereas a bad rotation
        // is replaced by the identity in Sane.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            Log.Error($"Network: cannot spawn '{template}' at {position}");
            return null;
        }
        rotation = Sane(rotation);
        int viewId = NextViewId();
        // Building comes before sending: a template that fails here yields null, and no other
        // device is told of an object its owner does not have.
        var spawned = SpawnHere(template, viewId, NetworkRooms.LocalPlayer.Number, position, rotation, parent);
        if (spawned is not null) NetworkSession.Send(new SpawnRequest(template, viewId, position, rotation));
        return spawned;
    }

    public static void Destroy(GameObject target)
    {
        // Catches a null target, one the engine has already destroyed, one without a view, and one
        // whose view id is not positive.
        if (target is null || !target || target.GetComponent<NetworkView>() is not { ViewId: > 0 } view)
        {
            Log.Error($"Network: '{target?.name}' has no network view to destroy it by");
            return;
        }
        Destroy(view);
    }

    public static void Destroy(NetworkView view)
    {
        if (view.IsSceneView)
        {
            Log.Error($"Network: '{view.name}' is a scene object (view {view.ViewId}); destroy it on each device instead");
            return;
        }
        // Outside a room there is no one to tell and no ownership to check, so the object just
        // goes.
        if (NetworkRooms.CurrentRoom is null)
        {
            DestroyHere(view);
            return;
        }
        // The owner may destroy its own object, and the master may destroy anyone's.
        if (!view.IsMine && !Network.IsMasterClient)
        {
            Log.Warning($"Network: player {NetworkRooms.LocalPlayer.Number} may not destroy '{view.name}' (view {view.ViewId}) of player {view.OwnerNumber}");
            return;
        }
        // If the answer is handled inside Send, as can happen offline, the object may be gone
        // already; DestroyHere copes with a view that is unregistered or destroyed.
        NetworkSession.Send(new DestroyRequest(view.ViewId));
        DestroyHere(view);
    }

    public static bool Register(NetworkView view)
    {
        // Registering the same view twice succeeds, and an entry whose object the engine has
        // destroyed may be replaced. Only a different, living view blocks the id.
        if (views.TryGetValue(view.ViewId, out var existing) && existing != view && existing)
        {
            Log.Error($"Network: view id {view.ViewId} of '{view.name}' is already used by '{existing.name}'");
            return false;
        }
        views[view.ViewId] = view;
        return true;
    }

    public static void Unregister(NetworkView view)
    {
        // The entry is removed only if it still belongs to this view; otherwise an old view going
        // away would unregister the one that replaced it under the same id.
        if (views.TryGetValue(view.ViewId, out var registered) && registered == view) views.Remove(view.ViewId);
    }

    /// <summary>Hands a view being spawned its id and owner; false when no spawn is under way.</summary>
    public static bool TakePendingSpawn(NetworkView view)
    {
        // Only the first view to ask gets the id, so further views in the same template receive
        // false. Taken is set before the assignment so that nothing called from there can claim
        // the spawn again.
        if (pendingSpawn is not { } spawn || spawn.Taken) return false;
        spawn.Taken = true;
        view.AssignSpawned(spawn.ViewId, spawn.Owner, spawn.Template);
        return true;
    }

    public static void SpawnRemote(SpawnedNotice spawned)
    {
        // Checked before building, so a duplicate notice creates no second object under the id.
        if (views.ContainsKey(spawned.ViewId))
        {
            Log.Warning($"Network: player {spawned.Owner} spawned '{spawned.Template}' as view {spawned.ViewId}, which is taken here; ignored");
            return;
        }
        if (!Templates.Exists(spawned.Template))
        {
            Log.Warning($"Network: player {spawned.Owner} spawned '{spawned.Template}', a template this device does not have; ignored");
            return;
        }
        // The parent passed to Spawn is not part of the request, so remote copies are created
        // without one.
        SpawnHere(spawned.Template, spawned.ViewId, spawned.Owner, spawned.Position, spawned.Rotation, null);
    }

    public static void DestroyRemote(int viewId)
    {
        // An unknown id is no error: this device may have destroyed the object before the notice
        // came.
        if (views.TryGetValue(viewId, out var view)) DestroyHere(view);
    }

    /// <summary>Removes every spawned object here (scene objects stay), those kept across scene loads too.</summary>
    public static void RemoveSpawned()
    {
        // Works on a copy, because DestroyHere removes entries from the table being walked.
        foreach (var view in views.Values.Where(v => !v.IsSceneView).ToArray()) DestroyHere(view);
    }

    public static void RemoveObjectsOf(int player)
    {
        foreach (var view in views.Values.Where(v => !v.IsSceneView && v.OwnerNumber == player).ToArray()) DestroyHere(view);
    }

    /// <summary>A new room: this device's spawned objects are numbered from the start again.</summary>
    public static void RestartViewIds() => nextViewCounter = 1;

    public static void Reset()
    {
        // Only forgets the views; their objects are not destroyed here. RemoveSpawned does that
        // and needs the table still filled.
        views.Clear();
        pendingSpawn = null;
        nextViewCounter = 1;
    }

    static GameObject? SpawnHere(string template, int viewId, int owner, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var spawn = new PendingSpawn(viewId, owner, template);
        pendingSpawn = spawn;
        GameObject spawned;
        try
        {
            spawned = Templates.Spawn(template, position, rotation, parent);
            var view = spawned.GetComponent<NetworkView>();
            if (view is null) view = spawned.AddComponent<NetworkView>();
            // True when no view collected the spawn during instantiation, or when a view other
            // than this one did. Marking it taken first keeps later views from claiming the same
            // id.
            if (!spawn.Taken || view.ViewId != viewId)
            {
                spawn.Taken = true;
                view.AssignSpawned(viewId, owner, template);
            }
        }
        catch (Exception e)
        {
            Log.Error($"Network: the template '{template}' failed to spawn: {e}");
            // Null tells Spawn not to send a request.
            return null;
        }
        finally { pendingSpawn = null; }
        return spawned;
    }

    static void DestroyHere(NetworkView view)
    {
        // Frees the id before the object is destroyed; the test below skips a view the engine has
        // already destroyed.
        Unregister(view);
        if (view) EngineObject.Destroy(view.gameObject);
    }

    /// <summary>
    /// Each player number owns a block of ids, so devices can choose ids without asking the server.
    /// With a block of 1000, player 2 would use 2001 to 2999; 2000 is never handed out.
    /// </summary>
    static int NextViewId()
    {
        int number = NetworkRooms.LocalPlayer.Number;
        int baseId = number * Protocol.ViewIdsPerPlayer;
        for (int tries = 1; tries < Protocol.ViewIdsPerPlayer; tries++)
        {
            int id = baseId + nextViewCounter;
            // Advances with wrap-around: for a block of 1000, 998 gives 999 and 999 gives 1. The
            // loop thus tries each offset once, skipping ids still in use.
            nextViewCounter = nextViewCounter % (Protocol.ViewIdsPerPlayer - 1) + 1;
            if (!views.ContainsKey(id)) return id;
        }
        // Unlike the refusals in Spawn, this reaches the caller as an exception, before anything
        // is built or sent.
        throw new InvalidOperationException($"player {number} holds every view id it may use");
    }

    static Quaternion Sane(Quaternion rotation)
    {
        bool finite = float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W);
        // A quaternion of almost no length cannot be normalized, so (0, 0, 0, 0) becomes the
        // identity, as do non-finite values. (0, 0, 0, 2) has squared length 4 and becomes (0, 0,
        // 0, 1).
        return finite && rotation.LengthSquared() >= 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
    }

    /// <summary>
    /// Must stay a reference type: SpawnHere reads through its own reference the Taken flag that
    /// TakePendingSpawn sets.
    /// </summary>
    sealed class PendingSpawn(int viewId, int owner, string template)
    {
        public int ViewId { get; } = viewId;
        public int Owner { get; } = owner;
        public string Template { get; } = template;
        public bool Taken { get; set; }
    }
}
