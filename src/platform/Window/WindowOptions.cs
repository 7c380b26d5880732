namespace Platform.Window;

/// <summary>How the window host opens its window and how long it runs.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second to wait for; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Stop after this many frames; 0 runs until the window is closed or the game quits.</summary>
    public int Frames { get; init; }
    /// <summary>A PNG file to write with the last frame's picture before stopping (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The longest frame the game is told about, so a stall does not make things jump.</summary>
    public double MaxFrameSeconds { get; init; } = 0.1;
    /// <summary>
    /// Raise the C heap's thresholds before the window opens (<see cref="NativeHeap"/>), so software GL
    /// keeps its large draw buffers instead of mapping them again every frame. Off only to measure the difference.
    /// </summary>
    public bool KeepLargeHeapBlocks { get; init; } = true;
}
