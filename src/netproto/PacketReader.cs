using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace NetProto;

/// <summary>
/// Reads a packet written by <see cref="PacketWriter"/>. Every read checks what is left and every text its
/// length and encoding; anything that does not fit throws <see cref="MalformedMessageException"/>, so one
/// catch at the message boundary handles all bad input.
/// </summary>
public sealed class PacketReader
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly ReadOnlyMemory<byte> data;
    int position;

    public PacketReader(ReadOnlyMemory<byte> data) => this.data = data;

    public int Position => position;

    public int Remaining => data.Length - position;

    public bool AtEnd => position == data.Length;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var other => throw new MalformedMessageException($"a flag must be 0 or 1, not {other}"),
    };

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A float that is a real number (not NaN, not infinite).</summary>
    public float ReadFiniteFloat()
    {
        float value = ReadFloat();
        return float.IsFinite(value) ? value : throw new MalformedMessageException($"a number must be finite, not {value}");
    }

    public Vector2 ReadVector2() => new(ReadFiniteFloat(), ReadFiniteFloat());

    public Vector3 ReadVector3() => new(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());

    /// <summary>A rotation: finite and not near zero length; returned normalised.</summary>
    public Quaternion ReadRotation()
    {
        var q = new Quaternion(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());
        float lengthSquared = q.LengthSquared();
        if (lengthSquared < 1e-6f) throw new MalformedMessageException("a rotation must not be zero");
        return Quaternion.Normalize(q);
    }

    public string ReadString(int maxBytes)
    {
        int count = ReadUInt16();
        if (count > maxBytes) throw new MalformedMessageException($"a text of {count} bytes is longer than the {maxBytes} allowed");
        var bytes = Take(count);
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new MalformedMessageException("a text is not valid UTF-8"); }
    }

    /// <summary>Reads a 16-bit byte count and that many bytes, without copying.</summary>
    public ReadOnlyMemory<byte> ReadBlock(int maxBytes)
    {
        int count = ReadUInt16();
        if (count > maxBytes) throw new MalformedMessageException($"a block of {count} bytes is longer than the {maxBytes} allowed");
        return TakeMemory(count);
    }

    /// <summary>The bytes from <paramref name="start"/> to the current position.</summary>
    public ReadOnlyMemory<byte> Since(int start) => data[start..position];

    /// <summary>Checks that nothing is left: trailing bytes mean the packet is not what its type says.</summary>
    public void ExpectEnd()
    {
        if (!AtEnd) throw new MalformedMessageException($"{Remaining} unexpected bytes at the end");
    }

    ReadOnlySpan<byte> Take(int count) => TakeMemory(count).Span;

    ReadOnlyMemory<byte> TakeMemory(int count)
    {
        if (count > Remaining) throw new MalformedMessageException($"the packet ends early ({Remaining} bytes left, {count} needed)");
        var slice = data.Slice(position, count);
        position += count;
        return slice;
    }
}
