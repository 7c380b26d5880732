using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Diagnostics;

namespace Platform.Serialization;

/// <summary>
/// Walking a parsed JSON tree (<see cref="JsonNode"/>) without surprises: a member of something that
/// is not an object, or a missing one, is null rather than an exception, and a text is "" unless the
/// node really is a JSON string. Suits lookup tables such as the translations.
/// </summary>
public static class JsonTree
{
    /// <summary>Parses a JSON text; null, with a log line naming <paramref name="what"/>, when it is not JSON.</summary>
    public static JsonNode? Parse(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning($"JSON {what}: the text is empty");
            return null;
        }
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Warning($"JSON {what}: not valid JSON ({JsonProblem.Describe(e)})");
            return null;
        }
    }

    /// <summary>The member <paramref name="name"/> of an object; null when the node is not an object or has no such member.</summary>
    public static JsonNode? Member(this JsonNode? node, string name)
        => node is JsonObject obj && obj.TryGetPropertyValue(name, out var child) ? child : null;

    /// <summary>Follows members by name from the node; null as soon as one is missing.</summary>
    public static JsonNode? Path(this JsonNode? node, params ReadOnlySpan<string> names)
    {
        foreach (var name in names) node = node.Member(name);
        return node;
    }

    /// <summary>The node's string value; "" for anything that is not a JSON string.</summary>
    public static string Text(this JsonNode? node)
        => node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : "";
}
