namespace NetProto.ToClient;

/// <summary>
/// The client is in a room (<see cref="Created"/> when it has just made it): the room, its number there,
/// the master, every player and the scene the room's master last loaded ("" for none). The room's buffered
/// spawns and calls follow, in the order they were sent.
/// </summary>
public sealed record RoomJoinedNotice(
    bool Created, string Name, int MaxPlayers, bool IsOpen, bool IsVisible,
    int LocalPlayer, int Master, string Scene, IReadOnlyList<PlayerSummary> Players) : Notice
{
    public override MessageType Type => MessageType.RoomJoined;

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteBool(Created);
        writer.WriteString(Name, Protocol.MaxRoomNameBytes);
        writer.WriteByte((byte)MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteInt32(LocalPlayer);
        writer.WriteInt32(Master);
        writer.WriteString(Scene, Protocol.MaxSceneNameBytes);
        writer.WriteByte((byte)Players.Count);
        foreach (var player in Players) player.Write(writer);
    }

    internal static RoomJoinedNotice ReadFields(PacketReader reader)
    {
        bool created = reader.ReadBool();
        string name = reader.ReadString(Protocol.MaxRoomNameBytes);
        int max = reader.ReadByte();
        bool open = reader.ReadBool(), visible = reader.ReadBool();
        int local = reader.ReadInt32(), master = reader.ReadInt32();
        string scene = reader.ReadString(Protocol.MaxSceneNameBytes);
        int count = reader.ReadByte();
        var players = new PlayerSummary[count];
        for (int i = 0; i < count; i++) players[i] = PlayerSummary.Read(reader);
        if (!players.Any(p => p.Number == local)) throw new MalformedMessageException("the joining player is not in the room's list");
        return new RoomJoinedNotice(created, name, max, open, visible, local, master, scene, players);
    }
}
