namespace NetProto.ToClient;

/// <summary>The master has loaded a scene for the whole room.</summary>
public sealed record SceneLoadNotice(string Scene) : Notice
{
    public override MessageType Type => MessageType.SceneLoad;

    protected override void WriteFields(PacketWriter writer) => writer.WriteString(Scene, Protocol.MaxSceneNameBytes);
}
