/*
 * Encodes and decodes a remote call's arguments as one count byte, then a tag byte and a payload
 * for each value. Write gets each tag from KindOf and passes it to WriteValue; Read and Skip share
 * ReadCount and ReadValue. WriteValue and ReadValue must stay mirror images, because no value's
 * end is marked in the bytes: one field read differently shifts everything after it. Values
 * refused while writing raise ArgumentException, while a bad count, tag or array length met while
 * reading raises MalformedMessageException. The class keeps no state, so the position lives in the
 * writer or reader passed in.
 */
using System.Numerics;

namespace NetProto;

/// <summary>
/// The arguments of a remote call: a count, then each value with its <see cref="RemoteValueKind"/> tag.
/// Supported: bool, int, float, string, Vector2, Vector3, Quaternion and arrays of bool, int, float and
/// string. Numbers must be finite; a rotation is sent as given and read back normalised.
/// </summary>
public static class RemoteArgs
{
    /// <summary>The name of an argument's type as a remote call would carry it, or null when it cannot travel.</summary>
    public static RemoteValueKind? KindOf(object? value) => value switch
    {
        bool => RemoteValueKind.Bool,
        int => RemoteValueKind.Int,
        float => RemoteValueKind.Float,
        string => RemoteValueKind.Text,
        Vector2 => RemoteValueKind.Vector2,
        Vector3 => RemoteValueKind.Vector3,
        Quaternion => RemoteValueKind.Quaternion,
        bool[] => RemoteValueKind.BoolArray,
        int[] => RemoteValueKind.IntArray,
        float[] => RemoteValueKind.FloatArray,
        string[] => RemoteValueKind.TextArray,
        _ => null,
    };

    /// <summary>Writes the count and the values.</summary>
    /// <exception cref="ArgumentException">A value that cannot travel: its type, a null, a NaN, a long text or array.</exception>
    public static void Write(PacketWriter writer, IReadOnlyList<object?> args)
    {
        // Checked before the first byte goes out, so a list that is too long leaves the writer
        // untouched. A value refused inside the loop throws after the count and the earlier values
        // have been written.
        if (args.Count > Protocol.MaxArguments)
            throw new ArgumentException($"a remote call takes at most {Protocol.MaxArguments} arguments, not {args.Count}", nameof(args));
        writer.WriteByte((byte)args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            var value = args[i];
            // A null matches none of KindOf's type patterns, so it ends here just like an
            // unsupported type. Past this line the value is known not to be null, which is what
            // the "value!" below relies on.
            var kind = KindOf(value) ?? throw new ArgumentException(
                $"argument {i} is {(value is null ? "null" : $"of type {value.GetType().Name}")}; remote calls carry bool, int, float, string, Vector2, Vector3, Quaternion and arrays of bool, int, float and string", nameof(args));
            // The tag goes first because ReadValue needs it to choose how to read the payload. The
            // list (true, 7) becomes count 2, tag 1, the bool, tag 2, the int.
            writer.WriteByte((byte)kind);
            WriteValue(writer, kind, value!, i, nameof(args));
        }
    }

    /// <summary>Reads the count and the values.</summary>
    /// <exception cref="MalformedMessageException">The bytes are not a valid argument list.</exception>
    public static object[] Read(PacketReader reader)
    {
        int count = ReadCount(reader);
        var values = new object[count];
        // The tag is read as an argument, so it is consumed before ReadValue touches the payload.
        // The cast accepts any byte; one without a kind, such as 12, is refused by ReadValue's
        // last arm.
        for (int i = 0; i < count; i++) values[i] = ReadValue(reader, (RemoteValueKind)reader.ReadByte());
        return values;
    }

    /// <summary>Checks an argument list without keeping it (the server forwards the bytes as they came).</summary>
    /// <exception cref="MalformedMessageException">The bytes are not a valid argument list.</exception>
    public static void Skip(PacketReader reader)
    {
        int count = ReadCount(reader);
        // Decodes each value and drops it, so the checks are the same as in Read and the reader
        // stops right behind the last argument.
        for (int i = 0; i < count; i++) ReadValue(reader, (RemoteValueKind)reader.ReadByte());
    }

    /// <summary>"(int, string, bool[])": the types of a list of values, for messages.</summary>
    public static string Describe(IReadOnlyList<object?> args)
        => "(" + string.Join(", ", args.Select(a => a is null ? "null" : KindOf(a)?.ToString() ?? a.GetType().Name)) + ")";

    /// <summary>
    /// Limits the count before Read allocates its array. Zero is valid and gives an empty list.
    /// </summary>
    static int ReadCount(PacketReader reader)
    {
        int count = reader.ReadByte();
        return count <= Protocol.MaxArguments ? count : throw new MalformedMessageException($"{count} arguments is more than the {Protocol.MaxArguments} allowed");
    }

    /// <summary>
    /// The kind must be the one KindOf gave for this value, or the casts below fail. The index and
    /// parameter name serve only the error messages.
    /// </summary>
    static void WriteValue(PacketWriter writer, RemoteValueKind kind, object value, int index, string paramName)
    {
        switch (kind)
        {
            case RemoteValueKind.Bool: writer.WriteBool((bool)value); break;
            case RemoteValueKind.Int: writer.WriteInt32((int)value); break;
            case RemoteValueKind.Float: writer.WriteFloat(Finite((float)value, index, paramName)); break;
            case RemoteValueKind.Text: writer.WriteString((string)value, Protocol.MaxTextArgumentBytes); break;
            case RemoteValueKind.Vector2:
                var v2 = (Vector2)value;
                writer.WriteVector2(new Vector2(Finite(v2.X, index, paramName), Finite(v2.Y, index, paramName)));
                break;
            case RemoteValueKind.Vector3:
                var v3 = (Vector3)value;
                writer.WriteVector3(new Vector3(Finite(v3.X, index, paramName), Finite(v3.Y, index, paramName), Finite(v3.Z, index, paramName)));
                break;
            case RemoteValueKind.Quaternion:
                var q = (Quaternion)value;
                // Compares the squared length, so rotations shorter than 0.001 are refused: (0, 0,
                // 0, 0.0005) gives 0.00000025 and fails, (0, 0, 0, 0.01) gives 0.0001 and passes.
                // So short a rotation cannot be normalised reliably by the reader. A NaN component
                // makes the comparison false and is caught by Finite on the next line.
                if (q.LengthSquared() < 1e-6f) throw new ArgumentException($"argument {index} is a zero rotation", paramName);
                writer.WriteQuaternion(new Quaternion(Finite(q.X, index, paramName), Finite(q.Y, index, paramName), Finite(q.Z, index, paramName), Finite(q.W, index, paramName)));
                break;
            case RemoteValueKind.BoolArray:
                var flags = (bool[])value;
                WriteLength(writer, flags.Length, index, paramName);
                foreach (var flag in flags) writer.WriteBool(flag);
                break;
            case RemoteValueKind.IntArray:
                var ints = (int[])value;
                WriteLength(writer, ints.Length, index, paramName);
                foreach (var n in ints) writer.WriteInt32(n);
                break;
            case RemoteValueKind.FloatArray:
                var floats = (float[])value;
                WriteLength(writer, floats.Length, index, paramName);
                foreach (var f in floats) writer.WriteFloat(Finite(f, index, paramName));
                break;
            case RemoteValueKind.TextArray:
                var texts = (string[])value;
                WriteLength(writer, texts.Length, index, paramName);
                // KindOf looks only at the array's type, and nullable annotations are not enforced
                // at run time, so a null element can get this far and has to be checked one by
                // one.
                foreach (var text in texts)
                    writer.WriteString(text ?? throw new ArgumentException($"argument {index} holds a null text", paramName), Protocol.MaxTextArgumentBytes);
                break;
        }
    }

    /// <summary>
    /// Each arm consumes exactly what the WriteValue case of the same kind wrote. A new kind needs
    /// an arm here, a case there and a pattern in KindOf.
    /// </summary>
    static object ReadValue(PacketReader reader, RemoteValueKind kind) => kind switch
    {
        RemoteValueKind.Bool => reader.ReadBool(),
        RemoteValueKind.Int => reader.ReadInt32(),
        RemoteValueKind.Float => reader.ReadFiniteFloat(),
        RemoteValueKind.Text => reader.ReadString(Protocol.MaxTextArgumentBytes),
        RemoteValueKind.Vector2 => reader.ReadVector2(),
        RemoteValueKind.Vector3 => reader.ReadVector3(),
        RemoteValueKind.Quaternion => reader.ReadRotation(),
        RemoteValueKind.BoolArray => ReadArray(reader, r => r.ReadBool()),
        RemoteValueKind.IntArray => ReadArray(reader, r => r.ReadInt32()),
        RemoteValueKind.FloatArray => ReadArray(reader, r => r.ReadFiniteFloat()),
        RemoteValueKind.TextArray => ReadArray(reader, r => r.ReadString(Protocol.MaxTextArgumentBytes)),
        _ => throw new MalformedMessageException($"unknown argument type {(byte)kind}"),
    };

    static T[] ReadArray<T>(PacketReader reader, Func<PacketReader, T> read)
    {
        int length = reader.ReadUInt16();
        // Tested before the allocation, so a length from the packet cannot ask for more than the
        // allowed number of items. A length of zero gives an empty array.
        if (length > Protocol.MaxArrayLength) throw new MalformedMessageException($"an array of {length} items is longer than the {Protocol.MaxArrayLength} allowed");
        var items = new T[length];
        for (int i = 0; i < length; i++) items[i] = read(reader);
        return items;
    }

    /// <summary>
    /// The check has to come before the cast, which keeps only the low 16 bits: 65,537 items would
    /// otherwise be announced as 1.
    /// </summary>
    static void WriteLength(PacketWriter writer, int length, int index, string paramName)
    {
        if (length > Protocol.MaxArrayLength)
            throw new ArgumentException($"argument {index} has {length} items; arrays carry at most {Protocol.MaxArrayLength}", paramName);
        writer.WriteUInt16((ushort)length);
    }

    /// <summary>
    /// Returns the value unchanged so it can wrap a number in place; NaN and both infinities throw
    /// with the argument's index.
    /// </summary>
    static float Finite(float value, int index, string paramName)
        => float.IsFinite(value) ? value : throw new ArgumentException($"argument {index} holds {value}; remote calls carry finite numbers only", paramName);
}
