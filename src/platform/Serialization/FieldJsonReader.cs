/*
 * Turns parsed JSON into boxed values, guided by the TypeShape of the wanted type. Read picks a
 * branch by shape kind: records go on to Fill, arrays and lists to Sequence, vectors and colours
 * to Components, and these call Read or Number for their parts. A misfit travels up as a false
 * return until a Fill catches it, notes the field and goes on with the next member. The list of
 * noted fields is the reader's only state and grows over the whole read, so FieldJson makes a new
 * reader for each text and logs the list afterwards.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Platform.Core;

namespace Platform.Serialization;

/// <summary>
/// Reads values written by <see cref="FieldJsonWriter"/> from a parsed document. A field whose JSON
/// does not fit its type keeps the value it had; the reader notes it so the caller can say so once.
/// </summary>
internal sealed class FieldJsonReader
{
    /// <summary>
    /// Entries carry the dotted path from the root, as in "stats.hp" (expected a whole number that
    /// fits Int32, found a string). A root that does not fit is not listed; Read's false return
    /// tells the caller.
    /// </summary>
    readonly List<string> problems = new();

    /// <summary>The fields that could not be read, as "name (expected ...)".</summary>
    internal IReadOnlyList<string> Problems => problems;

    /// <summary>Reads <paramref name="element"/> as a value of the shape; <paramref name="existing"/>
    /// (a record or struct) is filled in place rather than replaced. False when the JSON does not fit.</summary>
    internal bool Read(JsonElement element, TypeShape shape, object? existing, out object? value, string path)
    {
        value = null;
        // JSON null gives a null value for classes, strings, arrays, lists and nullables. A plain
        // int or struct cannot hold it, and the false result lets Fill keep what the field had.
        if (element.ValueKind == JsonValueKind.Null)
            return !shape.Type.IsValueType || shape.Kind == ShapeKind.Nullable;

        switch (shape.Kind)
        {
            case ShapeKind.Bool:
                if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = element.GetBoolean();
                return true;
            case ShapeKind.Integer:
                value = Integer(element, shape.Type);
                return value is not null;
            case ShapeKind.Float:
                if (!Number(element, out var f)) return false;
                value = (float)f;
                return true;
            case ShapeKind.Double:
                if (!Number(element, out var d)) return false;
                value = d;
                return true;
            case ShapeKind.Decimal:
                if (element.ValueKind != JsonValueKind.Number || !element.TryGetDecimal(out var m)) return false;
                value = m;
                return true;
            case ShapeKind.String:
                if (element.ValueKind != JsonValueKind.String) return false;
                value = element.GetString();
                return true;
            case ShapeKind.Enum:
                value = EnumValue(element, shape.Type);
                return value is not null;
            case ShapeKind.Vector2 or ShapeKind.Vector3 or ShapeKind.Vector4 or ShapeKind.Quaternion or ShapeKind.Color:
                return Components(element, shape.Kind, existing, out value);
            case ShapeKind.Array or ShapeKind.List:
                return Sequence(element, shape, out value, path);
            case ShapeKind.Nullable:
                // A boxed nullable is just its boxed inner value, and null was settled above, so
                // reading the inner type is enough.
                return Read(element, TypeShape.Of(shape.Element!), null, out value, path);
            case ShapeKind.Record:
                if (element.ValueKind != JsonValueKind.Object) return false;
                // With nothing to fill, Create supplies the instance whose initial values stand in
                // for members absent from the JSON. The record counts as read even if some of its
                // fields fail, since Fill notes those itself.
                value = existing ?? shape.Create();
                Fill(element, shape, value, path);
                return true;
            default:
                // Unsupported fields and element types are already filtered out by TypeShape, so
                // it takes an unsupported root type to get here.
                return false;
        }
    }

    /// <summary>
    /// Walks the members of the JSON, not the fields of the type, so a field the text lacks is not
    /// touched. If a name occurs twice, the later value that fits wins.
    /// </summary>
    internal void Fill(JsonElement element, TypeShape shape, object target, string path)
    {
        foreach (var member in element.EnumerateObject())
        {
            var field = shape.Field(member.Name);
            if (field is null) continue;
            var fieldShape = TypeShape.Of(field.FieldType);
            var name = path.Length == 0 ? field.Name : path + "." + field.Name;
            // These kinds can be given in part, so their present value goes along to be merged;
            // others are replaced whole. A struct arrives here as a boxed copy, and only the
            // SetValue below puts the changed copy back.
            var current = fieldShape.Kind is ShapeKind.Record or ShapeKind.Vector2 or ShapeKind.Vector3
                or ShapeKind.Vector4 or ShapeKind.Quaternion or ShapeKind.Color ? field.GetValue(target) : null;
            if (Read(member.Value, fieldShape, current, out var value, name)) field.SetValue(target, value);
            else problems.Add($"\"{name}\" (expected {Expected(fieldShape)}, found {Found(member.Value)})");
        }
    }

    /// <summary>
    /// Builds a new array or list and leaves the field's old one alone until every element has been
    /// read.
    /// </summary>
    bool Sequence(JsonElement element, TypeShape shape, out object? value, string path)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Array) return false;
        var elementShape = TypeShape.Of(shape.Element!);
        var items = new List<object?>(element.GetArrayLength());
        foreach (var item in element.EnumerateArray())
        {
            // One misfit rejects the whole sequence: [1,"x",3] for an int[] leaves the field with
            // its old array. Elements share the field's path without an index, so a bad field
            // inside one shows up as "items.hp".
            if (!Read(item, elementShape, null, out var read, path)) return false;
            items.Add(read);
        }
        if (shape.Kind == ShapeKind.Array)
        {
            var array = Array.CreateInstance(shape.Element!, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            value = array;
        }
        else
        {
            // The count is passed as capacity; the list still starts empty and is filled by Add.
            var list = (IList)Activator.CreateInstance(shape.Type, items.Count)!;
            foreach (var item in items) list.Add(item);
            value = list;
        }
        return true;
    }

    /// <summary>
    /// Merges the named parts into the existing value: {"y":5} over a Vector3 of (1,2,3) gives
    /// (1,5,3). A part that is not a number fails the whole value, so no half-changed vector is
    /// stored.
    /// </summary>
    static bool Components(JsonElement element, ShapeKind kind, object? existing, out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Object) return false;
        var names = kind == ShapeKind.Color ? "rgba" : "xyzw";
        int count = kind switch { ShapeKind.Vector2 => 2, ShapeKind.Vector3 => 3, _ => 4 };
        Span<float> c = stackalloc float[4];
        switch (existing)
        {
            case Vector2 v: c[0] = v.X; c[1] = v.Y; break;
            case Vector3 v: c[0] = v.X; c[1] = v.Y; c[2] = v.Z; break;
            case Vector4 v: c[0] = v.X; c[1] = v.Y; c[2] = v.Z; c[3] = v.W; break;
            case Quaternion q: c[0] = q.X; c[1] = q.Y; c[2] = q.Z; c[3] = q.W; break;
            case Color k: c[0] = k.r; c[1] = k.g; c[2] = k.b; c[3] = k.a; break;
        }
        for (int i = 0; i < count; i++)
        {
            if (!element.TryGetProperty(names[i].ToString(), out var part)) continue;
            if (!Number(part, out var n)) return false;
            c[i] = (float)n;
        }
        value = kind switch
        {
            ShapeKind.Vector2 => new Vector2(c[0], c[1]),
            ShapeKind.Vector3 => new Vector3(c[0], c[1], c[2]),
            ShapeKind.Vector4 => new Vector4(c[0], c[1], c[2], c[3]),
            ShapeKind.Quaternion => new Quaternion(c[0], c[1], c[2], c[3]),
            _ => (object)new Color(c[0], c[1], c[2], c[3]),
        };
        return true;
    }

    /// <summary>
    /// Accepts JSON numbers and the three texts the writer uses for non-finite values. Any other
    /// string fails, even one holding digits such as "12".
    /// </summary>
    static bool Number(JsonElement element, out double value)
    {
        value = 0;
        if (element.ValueKind == JsonValueKind.Number) return element.TryGetDouble(out value);
        if (element.ValueKind != JsonValueKind.String) return false;
        switch (element.GetString())
        {
            case "NaN": value = double.NaN; return true;
            case "Infinity": value = double.PositiveInfinity; return true;
            case "-Infinity": value = double.NegativeInfinity; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Returns the number boxed as exactly the requested type, or null when it is not whole or out
    /// of range.
    /// </summary>
    static object? Integer(JsonElement element, Type type)
    {
        if (element.ValueKind != JsonValueKind.Number) return null;
        // Handled apart because the upper half of ulong's range does not fit the long used below.
        if (type == typeof(ulong)) return element.TryGetUInt64(out var u) ? u : null;
        long whole;
        if (!element.TryGetInt64(out whole))
        {
            // 2.0 is a whole number too, as some writers put it.
            if (!element.TryGetDouble(out var d) || d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue) return null;
            whole = (long)d;
        }
        // ChangeType checks the range: 300 for a byte or -1 for a uint overflows and comes back as
        // null, which the caller reports as a misfit.
        try { return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { return null; }
    }

    static object? EnumValue(JsonElement element, Type type)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            // A name ("INFINITE_AMMO"); numbers belong in numbers.
            var name = element.GetString()!;
            // Enum.TryParse would also take digits as a value, so "3" is turned away before it
            // gets there.
            bool looksNumeric = name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] is '-' or '+');
            return !looksNumeric && Enum.TryParse(type, name, ignoreCase: false, out var named) ? named : null;
        }
        var underlying = Enum.GetUnderlyingType(type);
        var number = Integer(element, underlying);
        // The number need only fit the underlying type; a value without a named member is accepted
        // as it is.
        return number is null ? null : Enum.ToObject(type, number);
    }

    static string Expected(TypeShape shape) => shape.Kind switch
    {
        ShapeKind.Bool => "true or false",
        ShapeKind.Integer => $"a whole number that fits {shape.Type.Name}",
        ShapeKind.Float or ShapeKind.Double or ShapeKind.Decimal => "a number",
        ShapeKind.String => "a string",
        ShapeKind.Enum => $"a {shape.Type.Name} number",
        ShapeKind.Array or ShapeKind.List => $"an array of {TypeShape.Of(shape.Element!).Type.Name}",
        ShapeKind.Nullable => Expected(TypeShape.Of(shape.Element!)) + " or null",
        _ => $"a {shape.Type.Name} object",
    };

    /// <summary>
    /// Numbers and booleans are shown literally, while strings are named only by kind, which keeps
    /// their content out of the log line.
    /// </summary>
    static string Found(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => element.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        _ => "null",
    };
}
