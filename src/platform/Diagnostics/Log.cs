namespace Platform.Diagnostics;

/// <summary>
/// The engine's log: plain lines, written to the console and kept in a short history
/// so tests and the developer tools can read what was said.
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

    static void Write(LogLevel level, string line)
    {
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
