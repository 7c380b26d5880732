namespace Platform.Networking;

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen)
{
    public bool IsFull => PlayerCount >= MaxPlayers;
}
