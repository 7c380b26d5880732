using System.Diagnostics;

namespace Benchmarks;

/// <summary>Timing helpers: samples in microseconds, summarised as median and 99th percentile.</summary>
public static class Stats
{
    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 0.5);

    public static double Percentile(IReadOnlyList<double> samples, double fraction)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(s => s).ToArray();
        double rank = fraction * (sorted.Length - 1);
        int low = (int)Math.Floor(rank), high = (int)Math.Ceiling(rank);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }

    /// <summary>Times each call of <paramref name="action"/> in microseconds.</summary>
    public static List<double> Sample(int count, Action action) => Sample(count, action, out _);

    /// <summary>Times each call of <paramref name="action"/> in microseconds, and counts the bytes the calls allocate on this thread.</summary>
    public static List<double> Sample(int count, Action action, out long allocatedBytes)
    {
        var samples = new List<double>(count);
        var watch = new Stopwatch();
        allocatedBytes = 0;
        for (int i = 0; i < count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            action();
            watch.Stop();
            allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            samples.Add(watch.Elapsed.TotalMilliseconds * 1000.0);
        }
        return samples;
    }
}
