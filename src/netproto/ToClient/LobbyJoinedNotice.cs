namespace NetProto.ToClient;

/// <summary>The client is in the lobby of its game version; a room list follows.</summary>
public sealed record LobbyJoinedNotice : Notice
{
    public override MessageType Type => MessageType.LobbyJoined;

    protected override void WriteFields(PacketWriter writer) { }
}
