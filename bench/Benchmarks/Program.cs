namespace Benchmarks;

/// <summary>
/// Prints the engine's performance figures. Usage: Benchmarks [--runs N] [--only NAME] [--screenshots FOLDER] (the window cases' last frames) [--window-cases TEXT] (only the window cases whose names contain it).
/// Names: headless, physics, navigation, audio, lighting, window, startup, network, profile (the window and start-up figures need a display: run under xvfb-run when there is none).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The window figures are measured in processes of their own; this is one of them.
        if (args.Length is 2 or 3 && args[0] == WindowFrameBenchmark.ProcessArgument)
            return WindowFrameBenchmark.RunProcess(args[1], args.Length == 3 ? args[2] : null);
        int runs = 5;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0: runs = r; i++; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--screenshots" when i + 1 < args.Length: WindowFrameBenchmark.ScreenshotFolder = args[++i]; break;
                // The measuring processes inherit it.
                case "--window-cases" when i + 1 < args.Length: Environment.SetEnvironmentVariable(WindowFrameBenchmark.CasesVariable, args[++i]); break;
                default:
                    Console.Error.WriteLine("usage: Benchmarks [--runs N] [--only headless|physics|navigation|audio|lighting|window|startup|network|profile] [--screenshots FOLDER] [--window-cases TEXT]");
                    return 2;
            }
        }
        if (only is null or "headless") HeadlessFrameBenchmark.Run(runs);
        if (only is null or "physics") PhysicsBenchmark.Run(runs);
        if (only is null or "navigation") NavigationBenchmark.Run(runs);
        if (only is null or "audio") AudioBenchmark.Run(runs);
        if (only is null or "lighting") LevelLightingBenchmark.Run(runs);
        if (only is null or "window") WindowFrameBenchmark.Run(runs);
        if (only is null or "startup") StartupBenchmark.Run(runs);
        if (only is null or "network") NetworkBenchmark.Run(runs);
        if (only is null or "profile") ProfileServerBenchmark.Run(runs);
        return 0;
    }
}
