using NetProto.ToServer;

namespace Platform.Networking;

/// <summary>
/// The room this device is in. The master may change its maximum player count, and whether it is open or
/// listed; the change applies here at once and reaches the other devices through the server.
/// </summary>
public sealed class NetworkRoom
{
    readonly List<NetworkPlayer> players = new();
    int maxPlayers;
    bool isOpen;
    bool isVisible;

    internal NetworkRoom(string name, int maxPlayers, bool isOpen, bool isVisible)
    {
        Name = name;
        this.maxPlayers = maxPlayers;
        this.isOpen = isOpen;
        this.isVisible = isVisible;
    }

    public string Name { get; }

    /// <summary>The players in the order they joined, this device among them.</summary>
    public IReadOnlyList<NetworkPlayer> Players => players;

    public int PlayerCount => players.Count;

    public NetworkPlayer? Master { get; internal set; }

    /// <summary>Only the master may set it, to no fewer than the players present.</summary>
    public int MaxPlayers
    {
        get => maxPlayers;
        set
        {
            if (value == maxPlayers || !MayChange(nameof(MaxPlayers))) return;
            if (value < Math.Max(1, players.Count))
            {
                Diagnostics.Log.Warning($"Network: the room cannot hold fewer than its {players.Count} players; MaxPlayers stays {maxPlayers}");
                return;
            }
            maxPlayers = value;
            Network.SendRoomOptions(new RoomOptionsRequest(value, null, null));
        }
    }

    /// <summary>A closed room takes no more players. Only the master may set it.</summary>
    public bool IsOpen
    {
        get => isOpen;
        set
        {
            if (value == isOpen || !MayChange(nameof(IsOpen))) return;
            isOpen = value;
            Network.SendRoomOptions(new RoomOptionsRequest(null, value, null));
        }
    }

    /// <summary>A hidden room is left out of the lobby's list. Only the master may set it.</summary>
    public bool IsVisible
    {
        get => isVisible;
        set
        {
            if (value == isVisible || !MayChange(nameof(IsVisible))) return;
            isVisible = value;
            Network.SendRoomOptions(new RoomOptionsRequest(null, null, value));
        }
    }

    public NetworkPlayer? GetPlayer(int number) => players.Find(p => p.Number == number);

    internal void Add(NetworkPlayer player) => players.Add(player);

    internal void Remove(NetworkPlayer player) => players.Remove(player);

    internal void Apply(int max, bool open, bool visible)
    {
        maxPlayers = max;
        isOpen = open;
        isVisible = visible;
    }

    bool MayChange(string option)
    {
        if (Network.CurrentRoom == this && Master is { IsLocal: true }) return true;
        Diagnostics.Log.Warning($"Network: only the room's master may change {option}");
        return false;
    }

    public override string ToString() => $"room '{Name}' ({players.Count}/{maxPlayers}{(isOpen ? "" : ", closed")})";
}
