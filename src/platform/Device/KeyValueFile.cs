using System.Text;
using System.Text.Json;
using Platform.Diagnostics;
using Platform.Serialization;

namespace Platform.Device;

/// <summary>
/// The key-value store's file: one object per type, keys sorted, for example
/// {"int":{"ControllerMode":1},"float":{"volume":0.5},"string":{"Language":"EN"}}.
/// A float that is not a finite number is kept as the text "NaN", "Infinity" or "-Infinity".
/// Log lines about a file name it, its size and what is wrong, never the values in it.
/// </summary>
internal static class KeyValueFile
{
    const string Ints = "int", Floats = "float", Strings = "string";
    const long MaxBytes = 4 * 1024 * 1024;
    const int ProblemsNamed = 10;

    /// <summary>
    /// Fills <paramref name="entries"/> from the file. Every entry that reads well is kept; one that does
    /// not (a value of the wrong type, an unknown section, the rest of a file cut short) is left out and
    /// named in one log line, and the file as it was is kept beside it. A file from which nothing can be
    /// read, or something that is not a regular file, is moved aside. True when the file should be written
    /// again without what was left out.
    /// </summary>
    internal static bool Load(string path, Dictionary<string, object> entries)
    {
        var bytes = RegularFile.Read(path, out var refusal, MaxBytes);
        if (bytes is null)
        {
            if (refusal is null) return false;
            Log.Error($"Key-value store: {path} {refusal}; {MovedAside(PrivateFile.KeepAside(path))}; starting with defaults");
            return false;
        }

        var problems = new List<string>();
        var whole = Parse(Encoding.UTF8.GetBytes(RegularFile.Decode(bytes)), entries, problems);
        var file = $"{path} ({bytes.Length} bytes)";
        if (whole is not null)
        {
            entries.Clear();
            Log.Error($"Key-value store: {file} {whole}; {MovedAside(PrivateFile.KeepAside(path))}; starting with defaults");
            return false;
        }
        if (problems.Count == 0) return false;

        var named = string.Join("; ", problems.Take(ProblemsNamed));
        if (problems.Count > ProblemsNamed) named += $"; and {problems.Count - ProblemsNamed} more";
        if (entries.Count == 0)
        {
            Log.Error($"Key-value store: {file}: left out {named}; nothing else was in it; {MovedAside(PrivateFile.KeepAside(path))}");
            return false;
        }
        var copy = PrivateFile.CopyAside(path);
        var kept = copy is null ? "it could not be copied aside" : $"the file as it was is kept as {copy}";
        Log.Error($"Key-value store: {file}: left out {named}; kept the {entries.Count} other entries; {kept}");
        return true;
    }

    static string MovedAside(string? aside)
        => aside is null ? "it could not be moved aside and will be replaced at the next save" : $"kept it as {aside}";

    /// <summary>
    /// Reads entries until the end or the first fault in the JSON itself; each entry or section that does
    /// not fit is skipped and described in <paramref name="problems"/>. Non-null when nothing could be
    /// read at all: what is wrong with the whole file.
    /// </summary>
    static string? Parse(byte[] utf8, Dictionary<string, object> entries, List<string> problems)
    {
        var reader = new Utf8JsonReader(utf8);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject) return $"holds a JSON {Kind(reader.TokenType)} where an object was expected";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var section = reader.GetString()!;
                reader.Read();
                if (section is not (Ints or Floats or Strings))
                {
                    problems.Add($"section \"{section}\" (unknown; the sections are \"int\", \"float\" and \"string\")");
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    problems.Add($"section \"{section}\" (a JSON {Kind(reader.TokenType)} where an object was expected)");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    var value = Value(section, ref reader);
                    if (value is null) problems.Add($"\"{key}\" in \"{section}\" ({Expected(section)})");
                    else if (!entries.TryAdd(key, value)) problems.Add($"a second \"{key}\" (in \"{section}\")");
                }
            }
            // Nothing may follow the object.
            reader.Read();
        }
        catch (JsonException e)
        {
            var reason = JsonProblem.Describe(e);
            if (entries.Count == 0 && problems.Count == 0) return $"is not valid JSON ({reason})";
            problems.Add($"the rest of the file, which is not valid JSON ({reason})");
        }
        catch (InvalidOperationException)
        {
            // A name that escapes half of a UTF-16 pair cannot be a key.
            problems.Add("the rest of the file, from a name that is not valid text");
        }
        return null;
    }

    /// <summary>The value at the reader in the section's type, or null (with the value skipped) when it is not one.</summary>
    static object? Value(string section, ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                reader.Skip();
                return null;
            case JsonTokenType.Number when section == Ints:
                return reader.TryGetInt32(out var i) ? i : null;
            case JsonTokenType.Number when section == Floats:
                return reader.TryGetSingle(out var f) && float.IsFinite(f) ? f : null;
            case JsonTokenType.String when section is Strings or Floats:
                string text;
                try { text = reader.GetString()!; }
                catch (InvalidOperationException) { return null; }
                if (section == Strings) return text;
                return text switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => null,
                };
            default:
                return null;
        }
    }

    static string Expected(string section) => section switch
    {
        Ints => "not a whole number from -2147483648 to 2147483647",
        Floats => "not a number",
        _ => "not a text",
    };

    static string Kind(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "array",
        JsonTokenType.String => "string",
        JsonTokenType.Number => "number",
        JsonTokenType.True or JsonTokenType.False => "boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString().ToLowerInvariant(),
    };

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
