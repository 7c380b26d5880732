/*
 * Keeps this device's networked objects in step with the room: it spawns and destroys them,
 * carries remote calls and continuous state, and loads scenes together with the other devices. The
 * table of views by id ties this together, since requests name an object by its view id and
 * arriving notices look that id up. Local actions take effect here and go out as requests; notices
 * enter through SpawnRemote, DestroyRemote, DeliverRpc and ApplyStates. SyncStates adds the
 * frame's time on each call, so it needs one call per frame. A scene load passed to Hold makes
 * later notices wait until it is done.
 */
using System.Numerics;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;

namespace Platform.Networking;

public static partial class Network
{
    /// <summary>A spawned view unchanged for this long is sent again, so a lost update is made good.</summary>
    const double StateRefreshSeconds = 1.0;

    /// <summary>
    /// Filled by Register and emptied by Unregister. An entry can outlive its engine object, which
    /// is why readers test the view itself as well as the lookup.
    /// </summary>
    static readonly Dictionary<int, NetworkView> views = new();
    /// <summary>
    /// One writer shared by the views that SyncStates goes through in turn. The bytes a view
    /// returns are kept in LastSentState and in the batch, so they must not be memory that the next
    /// write reuses.
    /// </summary>
    static readonly PacketWriter stateWriter = new(256);
    /// <summary>
    /// Set only while SpawnHere runs; a view that wakes in that time takes its id and owner from
    /// here.
    /// </summary>
    static PendingSpawn? pendingSpawn;
    /// <summary>
    /// The unfinished scene load that stops Dispatch from handling the inbox; null when nothing
    /// holds it.
    /// </summary>
    static SceneOperation? heldBy;
    /// <summary>
    /// The next offset to try within this player's id range, from 1 to ViewIdsPerPlayer - 1.
    /// Joining a room sets it back to 1.
    /// </summary>
    static int nextViewCounter = 1;
    static double syncClock;

    /// <summary>The view with this id on this device, if any.</summary>
    public static NetworkView? FindView(int viewId) => views.GetValueOrDefault(viewId);

    /// <summary>
    /// Spawns an object template on every device of the room, owned by this device; the object gets a
    /// <see cref="NetworkView"/> with a fresh id (set before the components added after it wake up).
    /// Null, with a log line, outside a room or for an unknown template.
    /// </summary>
    public static GameObject? Spawn(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (CurrentRoom is null)
        {
            Log.Error($"Network: cannot spawn '{template}' outside a room");
            return null;
        }
        if (!Protocol.IsValidAssetName(template, Protocol.MaxTemplateBytes) || !Templates.Exists(template))
        {
            Log.Error($"Network: no object template named '{template}'");
            return null;
        }
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            Log.Error($"Network: cannot spawn '{template}' at {position}");
            return null;
        }
        rotation = Sane(rotation);
        int viewId = NextViewId();
        // The parent applies on this device alone: the request does not carry it, and SpawnRemote
        // places its copy without one.
        var spawned = SpawnHere(template, viewId, localPlayer.Number, position, rotation, parent);
        // Sent only after the local spawn worked, so a template that fails here is not announced
        // to the others.
        if (spawned is not null) Send(new SpawnRequest(template, viewId, position, rotation));
        return spawned;
    }

    /// <summary>
    /// Destroys a spawned object on every device. Only its owner and the master may; anyone else gets a
    /// log line and the object stays. Scene objects are not destroyed over the network.
    /// </summary>
    public static void Destroy(GameObject target)
    {
        // The pattern covers a null target, one already destroyed, one without a view and one
        // whose view has no id yet (0).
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
        // Outside a room there is nobody to tell and no owner to respect, so the object just goes
        // here.
        if (CurrentRoom is null)
        {
            DestroyHere(view);
            return;
        }
        if (!view.IsMine && !IsMasterClient)
        {
            Log.Warning($"Network: player {localPlayer.Number} may not destroy '{view.name}' (view {view.ViewId}) of player {view.OwnerNumber}");
            return;
        }
        Send(new DestroyRequest(view.ViewId));
        DestroyHere(view);
    }

    /// <summary>
    /// Loads a scene in place of the current ones. When this device is the master of a room and
    /// <see cref="AutomaticallySyncScene"/> is on, every device of the room loads it too: the objects spawned
    /// in the room end, and calls that arrive meanwhile wait until the scene is there.
    /// </summary>
    public static SceneOperation LoadScene(string name)
    {
        // If one of these conditions fails, the scene loads on this device alone. A name that is
        // invalid or not registered also takes that path, so no other device is asked to load it.
        if (AutomaticallySyncScene && IsMasterClient && Protocol.IsValidAssetName(name, Protocol.MaxSceneNameBytes) && SceneRegistry.Exists(name))
        {
            Send(new LoadSceneRequest(name));
            return BeginRoomSceneLoad(name);
        }
        return Hold(SceneManager.LoadScene(name));
    }

    /// <summary>Loads the scene with this build index, as <see cref="LoadScene(string)"/>.</summary>
    public static SceneOperation LoadScene(int buildIndex)
        => LoadScene(SceneRegistry.Names.ElementAtOrDefault(buildIndex) ?? $"#{buildIndex}");

    /// <summary>
    /// For example, AllBuffered is routed to the others, buffered, and runs here at once.
    /// AllBufferedViaServer is routed to all, and this device runs it when it comes back through
    /// DeliverRpc, in the server's order with the other calls.
    /// </summary>
    internal static void SendRpc(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        if (view.ViewId == 0)
        {
            Log.Error($"Network: '{method}' not sent: '{view.name}' has no view id");
            return;
        }
        if (CurrentRoom is null)
        {
            Log.Warning($"Network: '{method}' on '{view.name}' not sent: not in a room");
            return;
        }
        if (!Protocol.IsValidMethodName(method))
        {
            Log.Error($"Network: \"{method}\" cannot be a remote call's name");
            return;
        }
        bool viaServer = target is RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer;
        bool buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer;
        RpcRequest request;
        try { request = RpcRequest.Create(view.ViewId, method, viaServer ? RpcRouting.AllViaServer : RpcRouting.Others, buffered, args); }
        catch (ArgumentException e)
        {
            Log.Error($"Network: '{method}' on '{view.name}' not sent: {e.Message}");
            return;
        }
        // Sent before running here, so calls made by the handler reach the others after this one.
        Send(request);
        if (LogLevel == NetworkLogLevel.Full) Trace($"Network: sent '{method}'{RemoteArgs.Describe(args)} on view {view.ViewId} to {target}");
        // The arguments are decoded from the request's own bytes, so the local handler gets what
        // the other devices will decode and not the caller's objects.
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
            RemoteCalls.Invoke(view, method, RemoteArgs.Read(new PacketReader(request.Arguments)), new RemoteCallInfo(localPlayer, localPlayer.Number, view));
    }

    /// <summary>
    /// A living view keeps its id against a newcomer, while an entry whose object was destroyed is
    /// simply replaced. Registering the same view twice does no harm.
    /// </summary>
    internal static bool Register(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var existing) && existing != view && existing)
        {
            Log.Error($"Network: view id {view.ViewId} of '{view.name}' is already used by '{existing.name}'");
            return false;
        }
        views[view.ViewId] = view;
        return true;
    }

    /// <summary>
    /// Compares the view as well as the id: when a duplicate that Register turned down is removed,
    /// the rightful holder of that id must stay in the table.
    /// </summary>
    internal static void Unregister(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var registered) && registered == view) views.Remove(view.ViewId);
    }

    /// <summary>Hands a view being spawned its id and owner; false when no spawn is under way.</summary>
    internal static bool TakePendingSpawn(NetworkView view)
    {
        // The first view to ask gets the id. Further views in the same template find it taken and
        // get false, so two of them cannot claim one id.
        if (pendingSpawn is not { } spawn || spawn.Taken) return false;
        spawn.Taken = true;
        view.AssignSpawned(spawn.ViewId, spawn.Owner, spawn.Template);
        return true;
    }

    static GameObject? SpawnHere(string template, int viewId, int owner, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var spawn = new PendingSpawn(viewId, owner, template);
        // Must be set before the template is created, because its components may wake inside that
        // call and ask for their id.
        pendingSpawn = spawn;
        GameObject spawned;
        try
        {
            spawned = Templates.Spawn(template, position, rotation, parent);
            var view = spawned.GetComponent<NetworkView>();
            if (view is null) view = spawned.AddComponent<NetworkView>();
            // Covers a view on the root that did not get the id by itself. That happens, for
            // instance, when a component waking earlier spawned another object: the inner call
            // replaced and then cleared pendingSpawn, but the local variable still holds this
            // spawn.
            if (!spawn.Taken || view.ViewId != viewId)
            {
                spawn.Taken = true;
                view.AssignSpawned(viewId, owner, template);
            }
        }
        catch (Exception e)
        {
            Log.Error($"Network: the template '{template}' failed to spawn: {e}");
            // The caller sees a failed spawn as null, and the finally block still clears
            // pendingSpawn, so a view created later cannot pick up this id.
            return null;
        }
        finally { pendingSpawn = null; }
        return spawned;
    }

    static void SpawnRemote(SpawnedNotice spawned)
    {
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
        SpawnHere(spawned.Template, spawned.ViewId, spawned.Owner, spawned.Position, spawned.Rotation, null);
    }

    static void DestroyRemote(int viewId)
    {
        // An unknown id is passed over in silence; the owner and the master may both destroy the
        // same object, and the second notice then finds nothing.
        if (views.TryGetValue(viewId, out var view)) DestroyHere(view);
    }

    static void DestroyHere(NetworkView view)
    {
        // The id leaves the table before the object is destroyed, so notices handled after this no
        // longer reach the view.
        Unregister(view);
        if (view) EngineObject.Destroy(view.gameObject);
    }

    static void DeliverRpc(RpcNotice call)
    {
        // A call can arrive after its object was destroyed here; it is then dropped with a log
        // line.
        if (!views.TryGetValue(call.ViewId, out var view) || !view)
        {
            Log.Warning($"Network: '{call.Method}' from player {call.Sender} is for view {call.ViewId}, which is not on this device; dropped");
            return;
        }
        if (LogLevel == NetworkLogLevel.Full) Trace($"Network: '{call.Method}'{RemoteArgs.Describe(call.Arguments.ToArray())} from player {call.Sender} on view {call.ViewId}");
        // The player may have left by the time the call is handled. The sender's number is passed
        // separately, so the handler still learns who called.
        var sender = CurrentRoom?.GetPlayer(call.Sender);
        RemoteCalls.Invoke(view, call.Method, call.Arguments.ToArray(), new RemoteCallInfo(sender, call.Sender, view));
    }

    /// <summary>Sends the state of this device's views that changed, at <see cref="SyncRate"/>.</summary>
    static void SyncStates()
    {
        if (CurrentRoom is not { PlayerCount: > 1 } || connection is null || offlineMode) return;
        syncClock += Timing.Time.unscaledDeltaTime;
        float rate = Math.Clamp(SyncRate, 0.5f, 60f);
        // At a rate of 10 a round is due after 0.1 s. With frames of 0.04 s it comes on the third,
        // at 0.12 s; the extra 0.02 s is dropped by the reset, so SyncRate is an upper limit.
        if (syncClock < 1.0 / rate) return;
        syncClock = 0;
        double now = Timing.Time.unscaledTimeAsDouble;
        int budget = connection.MaxStatePacketBytes - 16;
        var batch = new List<StateEntry>();
        int batchBytes = 6;
        foreach (var view in views.Values)
        {
            // Skipped views keep their LastSentState and time, and are compared with them once
            // they take part again.
            if (!view || !view.IsMine || !view.isActiveAndEnabled || !view.HasSyncedState) continue;
            byte[] state;
            try { state = view.WriteState(stateWriter); }
            catch (Exception e)
            {
                Log.Error($"Network: the state of '{view.name}' could not be written: {e.Message}");
                continue;
            }
            if (state.Length > Protocol.MaxStateBytesPerView)
            {
                Log.Error($"Network: '{view.name}' writes {state.Length} bytes of state; at most {Protocol.MaxStateBytesPerView} travel");
                continue;
            }
            if (view.LastSentState is { } last && last.AsSpan().SequenceEqual(state) && now - view.LastSentTime < StateRefreshSeconds) continue;
            view.LastSentState = state;
            view.LastSentTime = now;
            int size = 4 + 2 + state.Length;
            // Three states of 100 bytes count 6 + 3 * 106 = 324 bytes. With a budget of 300 the
            // third finds 218 + 106 over the limit, so the first two go out and it starts the next
            // batch. An entry above the budget by itself still travels, alone, because an empty
            // batch is never flushed.
            if (batch.Count > 0 && (batchBytes + size > budget || batch.Count == Protocol.MaxStateEntries))
            {
                Send(new StateRequest(batch.ToArray()));
                batch.Clear();
                batchBytes = 6;
            }
            batch.Add(new StateEntry(view.ViewId, state));
            batchBytes += size;
        }
        if (batch.Count > 0) Send(new StateRequest(batch.ToArray()));
    }

    static void ApplyStates(StateNotice update)
    {
        // Uses this device's SyncRate, as the update does not carry the sender's; followers move
        // at the right pace when both use the same rate.
        float interval = 1f / Math.Clamp(SyncRate, 0.5f, 60f);
        foreach (var entry in update.Entries)
        {
            // Updates for views not here, perhaps not yet spawned or already destroyed, are
            // ignored without a log line, as they could come many times a second.
            if (!views.TryGetValue(entry.ViewId, out var view) || !view || view.IsMine) continue;
            if (view.OwnerNumber != update.Sender)
            {
                Log.Warning($"Network: player {update.Sender} sent the state of '{view.name}', which belongs to player {view.OwnerNumber}; ignored");
                continue;
            }
            // A malformed entry costs that view one update and the loop goes on. Other exceptions
            // end the whole update and are logged by Dispatch.
            try { view.ReadState(entry.Data, interval); }
            catch (MalformedMessageException e) { Log.Warning($"Network: the state of '{view.name}' from player {update.Sender} is malformed: {e.Message}"); }
        }
    }

    /// <summary>
    /// The master gets here from LoadScene, the others from a SceneLoadNotice, and late joiners
    /// from OnRoomJoined.
    /// </summary>
    static SceneOperation BeginRoomSceneLoad(string scene)
    {
        // The room forgets the old scene's spawned objects; so does this device, even those kept across loads.
        foreach (var view in views.Values.Where(v => !v.IsSceneView).ToArray()) DestroyHere(view);
        return Hold(SceneManager.LoadScene(scene));
    }

    static SceneOperation Hold(SceneOperation operation)
    {
        // A newer load replaces the one held by before. An operation that is already done holds
        // nothing, and this is where an immediate failure gets logged.
        if (!operation.isDone) heldBy = operation;
        else if (!operation.succeeded) Log.Error($"Network: scene '{operation.SceneName}' cannot be loaded: {operation.error}");
        return operation;
    }

    static bool IsHeldBySceneLoad()
    {
        if (heldBy is null) return false;
        if (!heldBy.isDone) return true;
        heldBy = null;
        return false;
    }

    /// <summary>The room is gone for this device: its spawned objects go, scene objects stay.</summary>
    static void LeaveRoomLocally()
    {
        // The array is a copy, since DestroyHere removes entries from the table being walked.
        foreach (var view in views.Values.Where(v => !v.IsSceneView).ToArray()) DestroyHere(view);
        room = null;
        // Without this, the notice that confirms leaving would stay in the inbox until the scene
        // load ended.
        heldBy = null;
        localPlayer.Number = 0;
    }

    static void RemoveObjectsOf(int player)
    {
        foreach (var view in views.Values.Where(v => !v.IsSceneView && v.OwnerNumber == player).ToArray()) DestroyHere(view);
    }

    /// <summary>
    /// Player ranges do not overlap. If ViewIdsPerPlayer were 1000, player 2 would get 2001 to
    /// 2999, and after offset 999 the counter would wrap to 999 % 999 + 1 = 1. Ids still in the
    /// table are skipped, and after 999 tries the range is known to be full.
    /// </summary>
    static int NextViewId()
    {
        int baseId = localPlayer.Number * Protocol.ViewIdsPerPlayer;
        for (int tries = 1; tries < Protocol.ViewIdsPerPlayer; tries++)
        {
            int id = baseId + nextViewCounter;
            nextViewCounter = nextViewCounter % (Protocol.ViewIdsPerPlayer - 1) + 1;
            if (!views.ContainsKey(id)) return id;
        }
        throw new InvalidOperationException($"player {localPlayer.Number} holds every view id it may use");
    }

    /// <summary>
    /// Normalizing a zero quaternion, which is what default gives, would yield NaN. Anything not
    /// finite or shorter than 0.001 therefore becomes the identity, while (0, 0, 0, 2) becomes (0,
    /// 0, 0, 1).
    /// </summary>
    static Quaternion Sane(Quaternion rotation)
    {
        bool finite = float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W);
        return finite && rotation.LengthSquared() >= 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
    }

    /// <summary>
    /// Has to be a reference type: SpawnHere reads Taken from its own variable after
    /// TakePendingSpawn has set it through the static field.
    /// </summary>
    sealed class PendingSpawn(int viewId, int owner, string template)
    {
        public int ViewId { get; } = viewId;
        public int Owner { get; } = owner;
        public string Template { get; } = template;
        public bool Taken { get; set; }
    }
}
