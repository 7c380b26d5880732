using System.Text;
using System.Text.Json;

namespace ProfileServer;

/// <summary>
/// The one kind of document the server keeps: a player's profile, a JSON object with exactly the members
/// "name", "wallet", "missionsUnlocked", "cardsUnlocked" and "charactersUnlocked" (in any order), the
/// wallet a whole number that fits 32 bits and the others strings. Accepted documents are stored in the
/// game's own compact form, members in the order above.
/// </summary>
public static class ProfileDocument
{
    /// <summary>The members of a profile, in the order they are written.</summary>
    public static readonly IReadOnlyList<string> Members = ["name", "wallet", "missionsUnlocked", "cardsUnlocked", "charactersUnlocked"];

    const string WalletMember = "wallet";

    static readonly JsonDocumentOptions Strict = new() { MaxDepth = 4, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    /// <summary>
    /// Checks a document sent to the server. True with its stored form, or false with the reason it is
    /// refused (short, safe to send back: it quotes no member values).
    /// </summary>
    public static bool TryNormalize(ReadOnlySpan<byte> utf8, out string normalized, out string problem)
    {
        normalized = "";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8.ToArray(), Strict);
        }
        catch (JsonException e)
        {
            problem = $"the body is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
            return false;
        }
        catch (ArgumentException)
        {
            problem = "the body is not valid UTF-8";
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"a profile is a JSON object, not {Describe(root.ValueKind)}";
                return false;
            }

            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (!Members.Contains(member.Name))
                {
                    problem = $"unknown member \"{Shorten(member.Name)}\" (a profile has {string.Join(", ", Members)})";
                    return false;
                }
                if (!values.TryAdd(member.Name, member.Value))
                {
                    problem = $"member \"{member.Name}\" appears twice";
                    return false;
                }
            }
            foreach (var name in Members)
            {
                if (!values.TryGetValue(name, out var value))
                {
                    problem = $"member \"{name}\" is missing";
                    return false;
                }
                bool fits = name == WalletMember
                    ? value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _) && IsWholeNumberText(value.GetRawText())
                    : value.ValueKind == JsonValueKind.String;
                if (!fits)
                {
                    problem = name == WalletMember
                        ? $"member \"wallet\" must be a whole number from {int.MinValue} to {int.MaxValue}, not {(value.ValueKind == JsonValueKind.Number ? Shorten(value.GetRawText()) : Describe(value.ValueKind))}"
                        : $"member \"{name}\" must be a string, not {Describe(value.ValueKind)}";
                    return false;
                }
            }

            normalized = Write(values);
            problem = "";
            return true;
        }
    }

    static string Write(Dictionary<string, JsonElement> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var name in Members)
            {
                if (name == WalletMember) writer.WriteNumber(name, values[name].GetInt32());
                else writer.WriteString(name, values[name].GetString());
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // 300 and -5 are whole numbers; 300.0, 3e2 and 300.5 are not what the game writes.
    static bool IsWholeNumberText(string raw) => raw.All(c => char.IsAsciiDigit(c) || c == '-');

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "that",
    };

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
