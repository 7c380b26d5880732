namespace Benchmarks;

/// <summary>
/// Prints the engine's performance figures. Usage: Benchmarks [--runs N] [--only NAME].
/// Names: headless, physics, navigation, audio, window, startup, network, profile (the window and start-up figures need a display: run under xvfb-run when there is none).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The window figures are measured in processes of their own; this is one of them.
        if (args.Length == 2 && args[0] == WindowFrameBenchmark.ProcessArgument) return WindowFrameBenchmark.RunProcess(args[1]);
        int runs = 5;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0: runs = r; i++; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Benchmarks [--runs N] [--only headless|physics|navigation|audio|window|startup|network|profile]");
                    return 2;
            }
        }
        if (only is null or "headless") HeadlessFrameBenchmark.Run(runs);
        if (only is null or "physics") PhysicsBenchmark.Run(runs);
        if (only is null or "navigation") NavigationBenchmark.Run(runs);
        if (only is null or "audio") AudioBenchmark.Run(runs);
        if (only is null or "window") WindowFrameBenchmark.Run(runs);
        if (only is null or "startup") StartupBenchmark.Run(runs);
        if (only is null or "network") NetworkBenchmark.Run(runs);
        if (only is null or "profile") ProfileServerBenchmark.Run(runs);
        return 0;
    }
}
