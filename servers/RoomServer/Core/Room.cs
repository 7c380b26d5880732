using NetProto;

namespace RoomServer.Core;

/// <summary>A room: its players in joining order, its master, the objects spawned in it and its buffer.</summary>
internal sealed class Room(string name, string gameVersion, int maxPlayers, bool isOpen, bool isVisible)
{
    const int RecentlyDestroyedLimit = 512;

    readonly Queue<int> destroyedOrder = new();
    readonly HashSet<int> recentlyDestroyed = new();
    readonly List<BufferedEntry> buffer = new();
    int lastPlayerNumber;

    public string Name { get; } = name;
    public string GameVersion { get; } = gameVersion;
    public int MaxPlayers { get; set; } = maxPlayers;
    public bool IsOpen { get; set; } = isOpen;
    public bool IsVisible { get; set; } = isVisible;
    public List<Session> Players { get; } = new();
    public Session? Master { get; set; }
    public string Scene { get; set; } = "";

    /// <summary>Spawned views and their owners' numbers.</summary>
    public Dictionary<int, int> Views { get; } = new();

    /// <summary>Spawns and buffered calls in the order sent, for players who join later.</summary>
    public IReadOnlyList<BufferedEntry> Buffer => buffer;

    /// <summary>The bytes of every packet in <see cref="Buffer"/>.</summary>
    public int BufferedBytes { get; private set; }

    public void AddToBuffer(BufferedEntry entry)
    {
        buffer.Add(entry);
        BufferedBytes += entry.Packet.Length;
    }

    /// <summary>
    /// The number for a player who joins now. Numbers go up from 1 in joining order; after the largest they
    /// start again from 1, skipping those in use, so a number comes back only once every other one has been
    /// handed out since it was freed: long after anything about its last holder (its objects, calls on their
    /// way to them) can still be about.
    /// </summary>
    public int TakePlayerNumber()
    {
        while (true)
        {
            int number = lastPlayerNumber = lastPlayerNumber % Protocol.MaxPlayerNumber + 1;
            if (!Players.Exists(p => p.Player == number)) return number;
        }
    }

    public RoomSummary Summary() => new(Name, Players.Count, MaxPlayers, IsOpen);

    public IReadOnlyList<PlayerSummary> PlayerList() => Players.Select(p => new PlayerSummary(p.Player, p.Properties)).ToArray();

    /// <summary>Forgets a view, remembering for a while that it existed (calls on their way to it are not an offence).</summary>
    public void RemoveView(int viewId)
    {
        if (!Views.Remove(viewId)) return;
        RemoveFromBuffer(e => e.ViewId == viewId);
        if (recentlyDestroyed.Add(viewId)) destroyedOrder.Enqueue(viewId);
        while (destroyedOrder.Count > RecentlyDestroyedLimit) recentlyDestroyed.Remove(destroyedOrder.Dequeue());
    }

    public bool WasRecentlyDestroyed(int viewId) => recentlyDestroyed.Contains(viewId);

    /// <summary>Removes a departing player's objects and everything it buffered.</summary>
    public void RemovePlayerTraces(int player)
    {
        foreach (var viewId in Views.Where(v => v.Value == player).Select(v => v.Key).ToArray()) RemoveView(viewId);
        RemoveFromBuffer(e => e.Sender == player || Protocol.OwnerOfViewId(e.ViewId) == player);
    }

    /// <summary>A scene load for the whole room replaces every object that was spawned in the old scene.</summary>
    public void ClearForScene(string scene)
    {
        Scene = scene;
        foreach (var viewId in Views.Keys.ToArray()) RemoveView(viewId);
        buffer.Clear();
        BufferedBytes = 0;
    }

    void RemoveFromBuffer(Predicate<BufferedEntry> match)
    {
        if (buffer.RemoveAll(match) > 0) BufferedBytes = buffer.Sum(e => e.Packet.Length);
    }
}
