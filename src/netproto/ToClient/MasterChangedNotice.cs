namespace NetProto.ToClient;

/// <summary>The room has a new master: its master left and this player, the earliest to join of those left, takes over.</summary>
public sealed record MasterChangedNotice(int Master) : Notice
{
    public override MessageType Type => MessageType.MasterChanged;

    protected override void WriteFields(PacketWriter writer) => writer.WriteInt32(Master);
}
