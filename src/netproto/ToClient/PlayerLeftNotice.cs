namespace NetProto.ToClient;

/// <summary>A player has left the room (or lost the connection); its spawned objects go with it.</summary>
public sealed record PlayerLeftNotice(int Player) : Notice
{
    public override MessageType Type => MessageType.PlayerLeft;

    protected override void WriteFields(PacketWriter writer) => writer.WriteInt32(Player);
}
