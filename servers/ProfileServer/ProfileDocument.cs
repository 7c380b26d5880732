using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace ProfileServer;

/// <summary>
/// The one kind of document the server keeps: a player's profile, a JSON object with exactly the members
/// "name", "wallet", "missionsUnlocked", "cardsUnlocked" and "charactersUnlocked" (in any order), the
/// wallet a whole number that fits 32 bits and the others plain text (no control characters, raw or
/// escaped). Accepted documents are stored in the game's own compact form, members in the order above.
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
        int invalidAt = FirstInvalidUtf8(utf8);
        if (invalidAt >= 0)
        {
            problem = $"the body is not valid UTF-8 (byte {invalidAt + 1})";
            return false;
        }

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

        using (document)
        {
            try
            {
                return TryRead(document.RootElement, out normalized, out problem);
            }
            catch (InvalidOperationException)
            {
                // The text is valid UTF-8, so what cannot be read as a string is an escape such as
                // "\ud800": half of a surrogate pair, which stands for no character.
                problem = "the body holds an unpaired surrogate escape (\\ud800 to \\udfff come only in pairs)";
                return false;
            }
        }
    }

    static bool TryRead(JsonElement root, out string normalized, out string problem)
    {
        normalized = "";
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

        int wallet = 0;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Members)
        {
            if (!values.TryGetValue(name, out var value))
            {
                problem = $"member \"{name}\" is missing";
                return false;
            }
            if (name == WalletMember)
            {
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out wallet) || !IsWholeNumberText(value.GetRawText()))
                {
                    problem = $"member \"wallet\" must be a whole number from {int.MinValue} to {int.MaxValue}, not {(value.ValueKind == JsonValueKind.Number ? Shorten(value.GetRawText()) : Describe(value.ValueKind))}";
                    return false;
                }
                continue;
            }
            if (value.ValueKind != JsonValueKind.String)
            {
                problem = $"member \"{name}\" must be a string, not {Describe(value.ValueKind)}";
                return false;
            }
            var text = value.GetString()!;
            if (text.Any(char.IsControl))
            {
                problem = $"member \"{name}\" holds a control character: a profile's texts are plain text";
                return false;
            }
            texts[name] = text;
        }

        normalized = Write(wallet, texts);
        problem = "";
        return true;
    }

    /// <summary>The offset of the first byte that is not part of a well-formed UTF-8 sequence, or -1.</summary>
    static int FirstInvalidUtf8(ReadOnlySpan<byte> utf8)
    {
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(utf8.Length, 1));
        try
        {
            var status = Utf8.ToUtf16(utf8, chars, out int read, out _, replaceInvalidSequences: false);
            return status == OperationStatus.Done ? -1 : read;
        }
        finally { ArrayPool<char>.Shared.Return(chars); }
    }

    static string Write(int wallet, Dictionary<string, string> texts)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var name in Members)
            {
                if (name == WalletMember) writer.WriteNumber(name, wallet);
                else writer.WriteString(name, texts[name]);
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
