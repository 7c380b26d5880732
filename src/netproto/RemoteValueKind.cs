namespace NetProto;

/// <summary>The tag in front of every remote-call argument; the value is the wire byte.</summary>
public enum RemoteValueKind : byte
{
    Bool = 1,
    Int = 2,
    Float = 3,
    Text = 4,
    Vector2 = 5,
    Vector3 = 6,
    Quaternion = 7,
    BoolArray = 8,
    IntArray = 9,
    FloatArray = 10,
    TextArray = 11,
}
