namespace NetProto.ToServer;

/// <summary>Asks for the room list of the sender's game version, now and whenever it changes.</summary>
public sealed record JoinLobbyRequest : Request
{
    public override MessageType Type => MessageType.JoinLobby;

    protected override void WriteFields(PacketWriter writer) { }
}
