namespace Benchmarks;

/// <summary>Prints one line per figure so runs can be compared by eye or by grep.</summary>
public static class Report
{
    public static void Figure(string name, double value, string unit, string detail = "")
        => Console.WriteLine($"{name,-58} {value,12:0.0} {unit,-6} {detail}");

    public static void Skipped(string name, string reason) => Console.WriteLine($"{name,-58} {"skipped",12}        {reason}");

    public static void Heading(string text) => Console.WriteLine($"\n== {text}");

    /// <summary>Bytes allocated per frame, as printed beside a frame time.</summary>
    public static string BytesPerFrame(long bytes, int frames) => $"{bytes / (double)Math.Max(frames, 1):0} B allocated/frame";
}
