/*
 * Encodes a spawn as template name, view id, position and rotation; WriteFields and ReadFields
 * must keep the same field order and name limit.
 */
using System.Numerics;

namespace NetProto.ToServer;

/// <summary>The sender has spawned an object template under a view id of its own; every device should too.</summary>
public sealed record SpawnRequest(string Template, int ViewId, Vector3 Position, Quaternion Rotation) : Request
{
    public override MessageType Type => MessageType.Spawn;

    protected override void WriteFields(PacketWriter writer)
    {
        writer.WriteString(Template, Protocol.MaxTemplateBytes);
        writer.WriteInt32(ViewId);
        writer.WriteVector3(Position);
        // ReadFields takes this back with ReadRotation, so the two must agree on the encoding.
        writer.WriteQuaternion(Rotation);
    }

    internal static SpawnRequest ReadFields(PacketReader reader)
    {
        string template = reader.ReadString(Protocol.MaxTemplateBytes);
        if (!Protocol.IsValidAssetName(template, Protocol.MaxTemplateBytes)) throw new MalformedMessageException("an object template's name must be plain text");
        // Arguments are evaluated left to right, so their order here is the order the fields are
        // read in.
        return new SpawnRequest(template, reader.ReadInt32(), reader.ReadVector3(), reader.ReadRotation());
    }
}
