using System.Text;
using System.Text.Json;
using Platform.Diagnostics;

namespace Platform.Device;

/// <summary>
/// The key-value store's file: one object per type, keys sorted, for example
/// {"int":{"ControllerMode":1},"float":{"volume":0.5},"string":{"Language":"EN"}}.
/// A float that is not a finite number is kept as the text "NaN", "Infinity" or "-Infinity".
/// </summary>
internal static class KeyValueFile
{
    const string Ints = "int", Floats = "float", Strings = "string";

    /// <summary>Fills <paramref name="entries"/> from the file; on any fault leaves them empty and moves the file aside.</summary>
    internal static void Load(string path, Dictionary<string, object> entries)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        string? problem;
        try
        {
            problem = Parse(File.ReadAllText(path, Encoding.UTF8), entries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({e.Message})";
        }
        if (problem is null) return;

        entries.Clear();
        var aside = PrivateFile.KeepAside(path);
        var fate = aside is null ? "it could not be moved aside and will be replaced at the next save" : $"kept it as {aside}";
        Log.Error($"Key-value store: {path} {problem}; {fate}; starting with defaults");
    }

    /// <summary>Null when the text is a well-formed store, else what is wrong with it.</summary>
    static string? Parse(string text, Dictionary<string, object> entries)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(text); }
        catch (JsonException e) { return $"is not valid JSON ({e.Message})"; }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"holds a JSON {Kind(root)} where an object was expected";
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name is not (Ints or Floats or Strings))
                    return $"has an unknown section \"{section.Name}\" (expected \"int\", \"float\" and \"string\")";
                if (section.Value.ValueKind != JsonValueKind.Object)
                    return $"has a JSON {Kind(section.Value)} as section \"{section.Name}\" where an object was expected";
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var value = Read(section.Name, entry.Value);
                    if (value is null) return $"has a value of the wrong type for \"{entry.Name}\" in section \"{section.Name}\"";
                    if (!entries.TryAdd(entry.Name, value)) return $"holds the key \"{entry.Name}\" twice";
                }
            }
        }
        return null;
    }

    static object? Read(string section, JsonElement value) => section switch
    {
        Ints => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : null,
        Floats => value.ValueKind switch
        {
            JsonValueKind.Number when value.TryGetSingle(out var f) && float.IsFinite(f) => f,
            JsonValueKind.String => value.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            },
            _ => null,
        },
        _ => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
    };

    static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

    internal static string Write(Dictionary<string, object> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
            writer.WriteStartObject();
            WriteSection(writer, Ints, sorted, v => v is int i ? w => w.WriteNumberValue(i) : null);
            WriteSection(writer, Floats, sorted, v => v is float f ? w => WriteFloat(w, f) : null);
            WriteSection(writer, Strings, sorted, v => v is string s ? w => w.WriteStringValue(s) : null);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    static void WriteSection(Utf8JsonWriter writer, string name, List<KeyValuePair<string, object>> sorted,
        Func<object, Action<Utf8JsonWriter>?> select)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in sorted)
        {
            var write = select(value);
            if (write is null) continue;
            writer.WritePropertyName(key);
            write(writer);
        }
        writer.WriteEndObject();
    }

    static void WriteFloat(Utf8JsonWriter writer, float f)
    {
        if (float.IsFinite(f)) writer.WriteNumberValue(f);
        else writer.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }
}
