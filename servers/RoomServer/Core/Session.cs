namespace RoomServer.Core;

/// <summary>One connected client as the server sees it.</summary>
internal sealed class Session(int id, IClientLink link, string gameVersion, ClientBudget budget)
{
    public int Id { get; } = id;
    public IClientLink Link { get; } = link;
    public string GameVersion { get; } = gameVersion;
    public ClientBudget Budget { get; } = budget;

    public Dictionary<string, string> Properties { get; set; } = new(StringComparer.Ordinal);
    public bool InLobby { get; set; }
    public Room? Room { get; set; }

    /// <summary>The client's number in its room; 0 outside one.</summary>
    public int Player { get; set; }

    public override string ToString() => Player > 0 ? $"client {Id} [{Link.Address}] (player {Player} in '{Room?.Name}')" : $"client {Id} [{Link.Address}]";
}
