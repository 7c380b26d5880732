namespace NetProto;

/// <summary>What every packet shares, whichever way it travels: a type byte first, then its own fields.</summary>
public abstract record Packet
{
    public abstract MessageType Type { get; }

    public virtual Delivery Delivery => Delivery.Reliable;

    public void Write(PacketWriter writer)
    {
        writer.WriteByte((byte)Type);
        WriteFields(writer);
    }

    protected abstract void WriteFields(PacketWriter writer);
}
