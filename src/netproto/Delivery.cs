namespace NetProto;

/// <summary>How a packet travels.</summary>
public enum Delivery
{
    /// <summary>Arrives once, in the order sent, or the connection ends.</summary>
    Reliable,
    /// <summary>May be lost; an older packet never arrives after a newer one. For continuous state.</summary>
    Sequenced,
}
