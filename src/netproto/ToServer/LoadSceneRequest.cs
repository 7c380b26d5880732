namespace NetProto.ToServer;

/// <summary>The master loads a scene; every device of the room, and every later joiner, loads it too.</summary>
public sealed record LoadSceneRequest(string Scene) : Request
{
    public override MessageType Type => MessageType.LoadScene;

    protected override void WriteFields(PacketWriter writer) => writer.WriteString(Scene, Protocol.MaxSceneNameBytes);

    internal static LoadSceneRequest ReadFields(PacketReader reader)
    {
        string scene = reader.ReadString(Protocol.MaxSceneNameBytes);
        return Protocol.IsValidAssetName(scene, Protocol.MaxSceneNameBytes) ? new LoadSceneRequest(scene) : throw new MalformedMessageException("a scene name must be plain text");
    }
}
