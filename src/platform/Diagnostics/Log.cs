using System.Globalization;
using System.Text;

namespace Platform.Diagnostics;

/// <summary>
/// The engine's log: plain lines, written to the console and kept in a short history
/// so tests and the developer tools can read what was said. A line is always one line: control
/// characters in it (line breaks, tabs, terminal escapes, text-direction marks) are shown as escapes
/// (\n, \r, \t, \u001B ...), so text that came from a file, a server or another player can never
/// forge a line of its own or change how the next ones look.
/// </summary>
public static class Log
{
    const int HistoryLimit = 2000;
    static readonly List<string> history = new();

    /// <summary>Raised for every line, after it has been stored.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false, lines are only kept in the history (tests keep their output short).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>The most recent lines, oldest first.</summary>
    public static IReadOnlyList<string> History => history;

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Clear() => history.Clear();

    /// <summary>True when some line of the history contains the given text.</summary>
    public static bool Contains(string text) => history.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The text as the log shows it: every control character as an escape, the rest as it is.</summary>
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;

        var shown = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': shown.Append(@"\n"); break;
                case '\r': shown.Append(@"\r"); break;
                case '\t': shown.Append(@"\t"); break;
                default:
                    if (NeedsEscape(c)) shown.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else shown.Append(c);
                    break;
            }
        }
        return shown.ToString();
    }

    /// <summary>C0 and C1 controls and DEL, the line and paragraph separators, and the marks that turn text direction.</summary>
    static bool NeedsEscape(char c) => c < ' ' || c is >= '\u007F' and <= '\u009F'
        || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
        || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';

    static void Write(LogLevel level, string line)
    {
        line = Escape(line ?? "");
        lock (history)
        {
            if (history.Count >= HistoryLimit) history.RemoveRange(0, HistoryLimit / 4);
            history.Add(line);
        }
        if (EchoToConsole)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(level == LogLevel.Info ? line : $"[{level}] {line}");
        }
        Written?.Invoke(level, line);
    }
}

public enum LogLevel { Info, Warning, Error }
