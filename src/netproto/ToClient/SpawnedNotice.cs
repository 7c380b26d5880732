/*
 * Carries what a client needs to create a spawned object: owner, view id, template name, position
 * and rotation. Fields are written as given; the checks happen in ReadFields.
 */
using System.Numerics;

namespace NetProto.ToClient;

/// <summary>A player has spawned an object template under its view id.</summary>
public sealed record SpawnedNotice(int Owner, int ViewId, string Template, Vector3 Position, Quaternion Rotation) : Notice
{
    public override MessageType Type => MessageType.Spawned;

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteInt32(Owner);
        writer.WriteInt32(ViewId);
        writer.WriteString(Template, Protocol.MaxTemplateBytes);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
    }

    internal static SpawnedNotice ReadFields(PacketReader reader)
    {
        int owner = reader.ReadInt32(), viewId = reader.ReadInt32();
        string template = reader.ReadString(Protocol.MaxTemplateBytes);
        // Refuses a bad template name before a notice exists, so code receiving one from
        // ReadFields need not repeat the check.
        if (!Protocol.IsValidAssetName(template, Protocol.MaxTemplateBytes)) throw new MalformedMessageException("an object template's name must be plain text");
        return new SpawnedNotice(owner, viewId, template, reader.ReadVector3(), reader.ReadRotation());
    }
}
