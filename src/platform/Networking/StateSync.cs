using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Diagnostics;

namespace Platform.Networking;

/// <summary>
/// Continuous state (positions, animation): this device's views that changed are sent at
/// <see cref="Network.SyncRate"/> in as few packets as fit, and the others' states are handed to their views.
/// Looking for changes allocates nothing, so a room where nothing moves costs no garbage.
/// </summary>
internal static class StateSync
{
    /// <summary>A spawned view unchanged for this long is sent again, so a lost update is made good.</summary>
    const double RefreshSeconds = 1.0;

    static readonly PacketWriter stateWriter = new(256);
    static readonly List<StateEntry> batch = new();
    // One request, sent again and again with what the batch holds at the time: it is written out as it is sent.
    static readonly StateRequest request = new(batch);
    static double clock;

    public static float SyncRate { get; set; } = Network.DefaultSyncRate;

    static float Interval => 1f / Math.Clamp(SyncRate, 0.5f, 60f);

    /// <summary>Sends the state of this device's views that changed, when a sync is due.</summary>
    public static void SendChanges(RoomConnection connection)
    {
        if (NetworkRooms.CurrentRoom is not { PlayerCount: > 1 }) return;
        clock += Timing.Time.unscaledDeltaTime;
        if (clock < Interval) return;
        clock = 0;
        double now = Timing.Time.unscaledTimeAsDouble;
        int budget = connection.MaxStatePacketBytes - 16;
        batch.Clear();
        int batchBytes = 6;
        foreach (var view in NetworkObjects.Views)
        {
            if (!view || !view.IsMine || !view.isActiveAndEnabled || !view.HasSyncedState) continue;
            ReadOnlySpan<byte> state;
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
            var last = view.LastSentState;
            if (last is not null && last.AsSpan().SequenceEqual(state) && now - view.LastSentTime < RefreshSeconds) continue;
            // The last state's array is used again when the size allows: what was sent is already on its way.
            if (last is null || last.Length != state.Length) view.LastSentState = last = new byte[state.Length];
            state.CopyTo(last);
            view.LastSentTime = now;
            int size = 4 + 2 + last.Length;
            if (batch.Count > 0 && (batchBytes + size > budget || batch.Count == Protocol.MaxStateEntries))
            {
                NetworkSession.Send(request);
                batch.Clear();
                batchBytes = 6;
            }
            batch.Add(new StateEntry(view.ViewId, last));
            batchBytes += size;
        }
        if (batch.Count > 0) NetworkSession.Send(request);
        batch.Clear();
    }

    public static void Apply(StateNotice update)
    {
        float interval = Interval;
        foreach (var entry in update.Entries)
        {
            if (!NetworkObjects.TryFind(entry.ViewId, out var view) || !view || view.IsMine) continue;
            if (view.OwnerNumber != update.Sender)
            {
                Log.Warning($"Network: player {update.Sender} sent the state of '{view.name}', which belongs to player {view.OwnerNumber}; ignored");
                continue;
            }
            try { view.ReadState(entry.Data, interval); }
            catch (MalformedMessageException e) { Log.Warning($"Network: the state of '{view.name}' from player {update.Sender} is malformed: {e.Message}"); }
        }
    }

    public static void Reset()
    {
        clock = 0;
        batch.Clear();
        SyncRate = Network.DefaultSyncRate;
    }
}
