using System.Text.Json;
using Platform.Diagnostics;

namespace Platform.Serialization;

/// <summary>
/// The engine's field serialiser: records as JSON text, the form they take in remote calls and in the
/// profile document. Writes the public instance fields of a class or struct by name, base class
/// fields first and each class's in declaration order, with no spaces:
/// {"situation":1,"handicapAffectedPlayers":[true,true,true,true],"damagePerBullet":2}.
/// Numbers, booleans, strings, enums (as their numbers), nested records, arrays and lists of these are
/// written; Vector2/3/4 as {"x":..,"y":..,"z":..}, Quaternion adds "w", Color is {"r","g","b","a"}.
/// Floats are written in the shortest form that reads back to the same value; NaN and the infinities
/// as the texts "NaN", "Infinity" and "-Infinity". Properties, readonly and [NonSerialized] fields,
/// references to scene objects and other framework types are left out. The absent record (null) is
/// the empty text "".
/// Reading is forgiving: missing fields keep their defaults, unknown ones are ignored, a field whose
/// value does not fit its type keeps its default and is named in one log line; text that is not JSON
/// reads as null (or default) with a log line. Nothing is thrown for bad input.
/// </summary>
public static class FieldJson
{
    /// <summary>The JSON text of a value; "" for null.</summary>
    public static string ToJson(object? value)
    {
        if (value is null) return "";
        var text = FieldJsonWriter.Write(value, out bool truncated);
        if (truncated)
            Log.Warning($"FieldJson: a {value.GetType().Name} nests records deeper than {FieldJsonWriter.MaxDepth} levels (a loop of references?); the deepest were written as null");
        return text;
    }

    /// <summary>Reads a value of type <typeparamref name="T"/>; null or default for "", JSON null and text that is not a <typeparamref name="T"/>.</summary>
    public static T? FromJson<T>(string? text)
    {
        TryFromJson<T>(text, out var value);
        return value;
    }

    /// <summary>Reads a value of a type known only at run time (remote call arguments).</summary>
    public static object? FromJson(string? text, Type type)
    {
        TryRead(text, type, out var value);
        return value ?? (type.IsValueType ? Activator.CreateInstance(type) : null);
    }

    /// <summary>
    /// Like <see cref="FromJson{T}(string?)"/>, and tells a broken text apart from an absent record:
    /// false (with a log line) only when the text is not JSON or not a <typeparamref name="T"/>;
    /// true with null for "" and JSON null.
    /// </summary>
    public static bool TryFromJson<T>(string? text, out T? value)
    {
        bool ok = TryRead(text, typeof(T), out var read);
        value = read is T typed ? typed : default;
        return ok;
    }

    /// <summary>Fills an existing object from the text: fields present in the text are replaced, the others
    /// keep their values. False, with the object untouched, for "" and for text that is not such an object.</summary>
    public static bool FromJsonOverwrite(string? text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var shape = TypeShape.Of(target.GetType());
        if (shape.Kind != ShapeKind.Record || target.GetType().IsValueType)
            throw new ArgumentException($"FromJsonOverwrite fills objects with fields; a {target.GetType().Name} cannot be filled in place", nameof(target));
        if (string.IsNullOrWhiteSpace(text)) return false;

        using var document = Parse(text, shape.Type);
        if (document is null) return false;
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"FieldJson: expected a {shape.Type.Name} object, found {Excerpt(text)}");
            return false;
        }
        var reader = new FieldJsonReader();
        reader.Fill(document.RootElement, shape, target, "");
        Report(reader, shape.Type);
        return true;
    }

    static bool TryRead(string? text, Type type, out object? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return true;
        var shape = TypeShape.Of(type);
        using var document = Parse(text, type);
        if (document is null) return false;

        var reader = new FieldJsonReader();
        if (!reader.Read(document.RootElement, shape, null, out value, ""))
        {
            Log.Warning($"FieldJson: expected a {type.Name}, found {Excerpt(text)}");
            value = null;
            return false;
        }
        Report(reader, type);
        return true;
    }

    static JsonDocument? Parse(string text, Type type)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Warning($"FieldJson: could not read a {type.Name} from {Excerpt(text)}: {e.Message}");
            return null;
        }
    }

    static void Report(FieldJsonReader reader, Type type)
    {
        if (reader.Problems.Count > 0)
            Log.Warning($"FieldJson: reading a {type.Name}, kept the defaults of {string.Join(", ", reader.Problems)}");
    }

    static string Excerpt(string text) => text.Length <= 80 ? $"\"{text}\"" : $"\"{text[..80]}...\" ({text.Length} characters)";
}
