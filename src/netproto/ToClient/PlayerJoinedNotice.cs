namespace NetProto.ToClient;

/// <summary>Another player has joined the client's room.</summary>
public sealed record PlayerJoinedNotice(PlayerSummary Player) : Notice
{
    public override MessageType Type => MessageType.PlayerJoined;

    protected override void WriteFields(PacketWriter writer) => Player.Write(writer);
}
