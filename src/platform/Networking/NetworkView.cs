using NetProto;
using Platform.Core;
using Platform.Diagnostics;

namespace Platform.Networking;

/// <summary>
/// Makes an object the same object on every device of a room: it has a view id, known to all, and an
/// owner. Remote calls go through it by name to the <see cref="RemoteCallAttribute"/> methods of the
/// object's components, and components implementing <see cref="INetworkSynced"/> carry their state from
/// the owner to the others. A scene object gets a fixed id (1 to 99 999) from the code that builds the
/// scene, the same on every device, and belongs to the room's master; a spawned object
/// (<see cref="Network.Spawn"/>) gets its id and owner from the spawning device.
/// </summary>
public sealed class NetworkView : Behaviour
{
    int viewId;
    int owner;
    INetworkSynced[]? synced;

    /// <summary>0 until set. Setting it makes this a scene view with that id (1 to 99 999).</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (value == viewId) return;
            if (!Protocol.IsSceneViewId(value))
            {
                Log.Error($"Network: {value} cannot be the id of scene view '{name}'; scene views take 1 to {Protocol.ViewIdsPerPlayer - 1}");
                return;
            }
            NetworkObjects.Unregister(this);
            int previous = viewId;
            viewId = value;
            owner = 0;
            TemplatePath = "";
            if (!NetworkObjects.Register(this)) viewId = previous;
        }
    }

    /// <summary>A view of the scene rather than a spawned object.</summary>
    public bool IsSceneView => Protocol.IsSceneViewId(viewId);

    /// <summary>The owner's player number: the spawner's, or the master's for a scene view (0 outside a room).</summary>
    public int OwnerNumber => IsSceneView ? Network.MasterClient?.Number ?? 0 : owner;

    public NetworkPlayer? Owner => IsSceneView ? Network.MasterClient : Network.CurrentRoom?.GetPlayer(owner);

    /// <summary>
    /// True on the device that controls the object: the spawner's for a spawned object; the master's for a
    /// scene object, or every device's while it is in no room.
    /// </summary>
    public bool IsMine => IsSceneView
        ? Network.CurrentRoom is null || Network.IsMasterClient
        : owner != 0 && owner == Network.LocalPlayer.Number && Network.CurrentRoom is not null;

    /// <summary>The object template a spawned object came from; "" for a scene object.</summary>
    public string TemplatePath { get; private set; } = "";

    /// <summary>Runs a remote call on this object on the devices <paramref name="target"/> names.</summary>
    public void Rpc(string method, RpcTarget target, params object?[] args) => NetworkRpc.Send(this, method, target, args ?? [null]);

    internal byte[]? LastSentState { get; set; }
    internal double LastSentTime { get; set; }

    internal bool HasSyncedState => Synced.Length > 0;

    internal void AssignSpawned(int id, int ownerNumber, string template)
    {
        NetworkObjects.Unregister(this);
        viewId = id;
        owner = ownerNumber;
        TemplatePath = template;
        NetworkObjects.Register(this);
    }

    /// <summary>The synced components' state, in <paramref name="writer"/>'s buffer (valid until it is written again).</summary>
    internal ReadOnlySpan<byte> WriteState(PacketWriter writer)
    {
        writer.Clear();
        foreach (var component in Synced) component.WriteState(writer);
        return writer.Written;
    }

    internal void ReadState(ReadOnlyMemory<byte> data, float interval)
    {
        var reader = new PacketReader(data);
        foreach (var component in Synced) component.ReadState(reader, interval);
        reader.ExpectEnd();
    }

    // The components that carry state, found once: the same on every device, in component order.
    INetworkSynced[] Synced => synced ??= gameObject.GetComponents<INetworkSynced>();

    protected internal override void Awake()
    {
        if (NetworkObjects.TakePendingSpawn(this)) return;
        // A copy made with Instantiate carries the original's id but is not that object.
        if (viewId != 0 && Network.FindView(viewId) != this)
        {
            Log.Warning($"Network: '{name}' is a copy of view {viewId}; the copy has no view id");
            viewId = 0;
            owner = 0;
        }
    }

    protected internal override void OnDestroy() => NetworkObjects.Unregister(this);

    public override string ToString() => $"{name} (view {viewId}, player {OwnerNumber})";
}
