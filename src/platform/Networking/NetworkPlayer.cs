namespace Platform.Networking;

/// <summary>
/// A player of the current room: its number there (1 for the room's first player, never reused in that
/// room), whether it is this device, and its custom properties (the profile name under "Username" ...).
/// </summary>
public sealed class NetworkPlayer
{
    Dictionary<string, string> properties;

    internal NetworkPlayer(int number, bool isLocal, IReadOnlyDictionary<string, string> properties)
    {
        Number = number;
        IsLocal = isLocal;
        this.properties = new Dictionary<string, string>(properties, StringComparer.Ordinal);
    }

    /// <summary>The player's number in its room; 0 for the local player outside a room.</summary>
    public int Number { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>True for the room's master (the first player, or whoever took over when it left).</summary>
    public bool IsMaster => Network.CurrentRoom?.Master == this;

    public IReadOnlyDictionary<string, string> CustomProperties => properties;

    /// <summary>The property's value; "" when the player has none under that key.</summary>
    public string GetProperty(string key) => properties.GetValueOrDefault(key, "");

    internal void ReplaceProperties(IReadOnlyDictionary<string, string> values)
        => properties = new Dictionary<string, string>(values, StringComparer.Ordinal);

    internal void SetProperty(string key, string value)
    {
        if (value.Length == 0) properties.Remove(key);
        else properties[key] = value;
    }

    public override string ToString() => $"player {Number}{(IsLocal ? " (local)" : "")}";
}
