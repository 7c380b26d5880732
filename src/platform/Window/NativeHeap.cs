using System.Runtime.InteropServices;

namespace Platform.Window;

/// <summary>
/// Keeps large blocks of the C heap in the process. Software GL (llvmpipe) takes buffers of several
/// megabytes for its draws every frame. With glibc's default thresholds each of them is mapped fresh
/// from the system and handed back when freed, so every frame pays page faults on the main thread,
/// and the frame time depends on how the heap happened to grow (the same scene ran at 4 ms in one
/// process and at 8 to 14 ms in another). Raised thresholds keep those blocks for reuse.
/// Only glibc's allocator is tuned; with another C library nothing is changed.
/// </summary>
public static unsafe class NativeHeap
{
    /// <summary>Blocks up to this size come from the heap instead of their own mapping.</summary>
    public const int MmapThresholdBytes = 64 << 20;

    /// <summary>Free memory at the top of the heap is handed back only past this much.</summary>
    public const int TrimThresholdBytes = 1 << 30;

    // mallopt's parameter numbers, from glibc's malloc.h.
    const int TrimThresholdParameter = -1;
    const int MmapThresholdParameter = -3;

    static readonly object gate = new();
    static string? outcome;

    /// <summary>What <see cref="KeepLargeBlocks"/> did in this process; null before it was called.</summary>
    public static string? Outcome
    {
        get { lock (gate) return outcome; }
    }

    /// <summary>
    /// Raises glibc's mmap and trim thresholds once per process (later calls only return the first
    /// outcome). A threshold already set through GLIBC_TUNABLES is left as the user set it. Returns
    /// what was done, for a report line.
    /// </summary>
    public static string KeepLargeBlocks()
    {
        lock (gate) return outcome ??= Tune(Environment.GetEnvironmentVariable("GLIBC_TUNABLES"));
    }

    static string Tune(string? tunables)
    {
        if (!OperatingSystem.IsLinux()) return "left as it is: not Linux";
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return "left as it is: no libc.so.6";
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out var versionExport)
            || !NativeLibrary.TryGetExport(libc, "mallopt", out var malloptExport))
            return "left as it is: the C library is not glibc";

        var version = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr>)versionExport)()) ?? "?";
        var mallopt = (delegate* unmanaged<int, int, int>)malloptExport;
        var done = new List<string>();
        if (UserSets(tunables, "glibc.malloc.mmap_threshold")) done.Add("mmap threshold as set in GLIBC_TUNABLES");
        else done.Add(mallopt(MmapThresholdParameter, MmapThresholdBytes) == 1 ? $"mmap threshold {MmapThresholdBytes >> 20} MiB" : "mmap threshold refused");
        if (UserSets(tunables, "glibc.malloc.trim_threshold")) done.Add("trim threshold as set in GLIBC_TUNABLES");
        else done.Add(mallopt(TrimThresholdParameter, TrimThresholdBytes) == 1 ? $"trim threshold {TrimThresholdBytes >> 20} MiB" : "trim threshold refused");
        return $"glibc {version}: {string.Join(", ", done)}";
    }

    static bool UserSets(string? tunables, string name)
        => tunables is not null && tunables.Split(':').Any(t => t.StartsWith(name + "=", StringComparison.Ordinal));
}
