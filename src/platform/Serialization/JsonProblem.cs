using System.Text.Json;
using System.Text.RegularExpressions;

namespace Platform.Serialization;

/// <summary>
/// A JSON parser's reason in words fit for a log line, without the text it was reading: the parser
/// quotes what it stumbled on ("'hunter2}' is an invalid JSON literal"), which may be part of a
/// secret, so quoted text other than JSON's own marks is left out; the place is kept, counted from 1.
/// </summary>
public static partial class JsonProblem
{
    public static string Describe(JsonException e)
    {
        var message = e.Message;
        int position = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (position < 0) position = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (position >= 0) message = message[..position];
        message = Quoted().Replace(message.Trim().TrimEnd('.'), m => IsJsonMark(m.Groups[1].Value) ? m.Value : "'…'");
        return e.LineNumber is { } line && e.BytePositionInLine is { } column
            ? $"{message} at line {line + 1}, byte {column + 1}"
            : message;
    }

    static bool IsJsonMark(string quoted) => quoted is "," or ":" or "{" or "}" or "[" or "]" or "\"" or "\\u" or "true" or "false" or "null"
                                             || QuotedCode().IsMatch(quoted);

    [GeneratedRegex("'([^']*)'")]
    private static partial Regex Quoted();

    // How the parser names a raw control byte: '0x0A'.
    [GeneratedRegex("^0x[0-9A-F]{2}$")]
    private static partial Regex QuotedCode();
}
