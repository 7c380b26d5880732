namespace NetProto.ToServer;

/// <summary>Stops the room list updates.</summary>
public sealed record LeaveLobbyRequest : Request
{
    public override MessageType Type => MessageType.LeaveLobby;

    protected override void WriteFields(PacketWriter writer) { }
}
