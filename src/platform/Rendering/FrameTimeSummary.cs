namespace Platform.Rendering;

/// <summary>Frame times in milliseconds, summed up: median, 95th percentile, mean and worst.</summary>
public readonly record struct FrameTimeSummary(int frames, double median, double p95, double mean, double max)
{
    /// <summary>Leaves out the first <paramref name="warmUpFrames"/> (GPU uploads, first-use compilation).</summary>
    public static FrameTimeSummary Of(IEnumerable<double> milliseconds, int warmUpFrames = 30)
    {
        var sorted = milliseconds.Skip(warmUpFrames).Order().ToArray();
        if (sorted.Length == 0) return default;
        return new FrameTimeSummary(sorted.Length, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))],
            sorted.Average(), sorted[^1]);
    }

    public override string ToString() => $"{frames} frames: median {median:F2} ms, p95 {p95:F2} ms, mean {mean:F2} ms, max {max:F2} ms";
}
