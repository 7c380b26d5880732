using System.Globalization;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Runtime;
using Platform.Scenes;
using Platform.Window;

namespace Benchmarks;

/// <summary>
/// Frame time of the window drawing lit meshes at 1280x720 (sun, three point lights, fog, sky), with the
/// C heap as glibc sets it up and with the large blocks kept (<see cref="NativeHeap"/>, what the window
/// host does). How the heap behaves differs from one process to the next, so every run is a process of
/// its own, the two ways taking turns; each process runs all cases in one window, one scene after another
/// (a virtual display may refuse a new window while it resets after the previous one closed).
/// </summary>
public static class WindowFrameBenchmark
{
    const int Warmup = 60, Frames = 240, Meshes = 200;

    /// <summary>The argument that makes this program one measuring process: followed by "default" or "kept".</summary>
    public const string ProcessArgument = "--window-process";

    sealed record Case(string Name, Action Build);

    /// <summary>Names the measuring processes take their cases by (from <see cref="CasesVariable"/>): those containing it.</summary>
    public const string CasesVariable = "BENCHMARK_WINDOW_CASES";

    static readonly Case[] AllCases =
    [
        new($"frame, {Meshes} lit cubes, own colours (instanced)", () => BenchmarkScene.Build(Meshes, PrimitiveType.Cube, BenchmarkMaterials.OwnColours)),
        new($"frame, {Meshes} lit cubes, all materials different", () => BenchmarkScene.Build(Meshes, PrimitiveType.Cube, BenchmarkMaterials.AllDifferent)),
        new($"frame, {Meshes} lit spheres, own colours", () => BenchmarkScene.Build(Meshes, PrimitiveType.Sphere, BenchmarkMaterials.OwnColours)),
        new("house frame, a material per surface", () => HouseScene.Build(HouseBuild.OwnMaterials)),
        new("house frame, shared world-space materials", () => HouseScene.Build(HouseBuild.SharedMaterials)),
        new("house frame, + static batching", () => HouseScene.Build(HouseBuild.Batched)),
        new("house frame, + static batching + light bake", () => HouseScene.Build(HouseBuild.Baked)),
        new("house frame, baked, + one shadow-map-sized pass", () => HouseScene.Build(HouseBuild.Baked, shadowPass: true)),
        new("house from above, no ceilings, batched, live lights", () => HouseScene.Build(HouseBuild.Batched, overview: true)),
        new("house from above, no ceilings, batched and baked", () => HouseScene.Build(HouseBuild.Baked, overview: true)),
    ];

    static Case[]? chosen;

    /// <summary>The cases measured, taken when first needed (after the command line is read).</summary>
    static Case[] Cases => chosen ??= AllCases
        .Where(c => Environment.GetEnvironmentVariable(CasesVariable) is not { Length: > 0 } only || c.Name.Contains(only, StringComparison.Ordinal))
        .ToArray();

    /// <summary>A folder to save the last frame of each case in (from the first measuring process), or none.</summary>
    public static string? ScreenshotFolder { get; set; }

    sealed class Way(string name, string argument)
    {
        public string Name { get; } = name;
        public string Argument { get; } = argument;
        public List<double>[] Medians { get; } = Cases.Select(_ => new List<double>()).ToArray();
        public List<double>[] Faults { get; } = Cases.Select(_ => new List<double>()).ToArray();
        public List<double>[] Worst { get; } = Cases.Select(_ => new List<double>()).ToArray();
        public string[] Details { get; } = new string[Cases.Length];
        public List<double> PeakMiB { get; } = new();
        public string Heap { get; set; } = "";
    }

    public static void Run(int runs)
    {
        Report.Heading("Window frame, 1280x720");
        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Report.Skipped("window frames", problem);
            return;
        }

        Way[] ways = [new("heap as is", "default"), new("heap kept", "kept")];
        var failures = new List<string>();
        for (int run = 0; run < runs; run++)
            foreach (var way in ways)
                if (MeasureInProcess(way, run == 0 && way.Argument == "kept" ? ScreenshotFolder : null) is { } failure) failures.Add(failure);

        foreach (var way in ways)
        {
            if (way.PeakMiB.Count == 0) continue;
            Console.WriteLine($"{way.Name}: {way.Heap}");
        }
        for (int i = 0; i < Cases.Length; i++)
            foreach (var way in ways)
            {
                var medians = way.Medians[i];
                if (medians.Count == 0)
                {
                    Report.Skipped($"{Cases[i].Name}, {way.Name}", "no process ran");
                    continue;
                }
                Report.Figure($"{Cases[i].Name}, {way.Name}", Stats.Median(medians), "ms",
                    $"median of {medians.Count} processes x {Frames} frames, {medians.Min():0.0}-{medians.Max():0.0}; worst frame {way.Worst[i].Max():0.0} ms; {Stats.Median(way.Faults[i]):0} page faults a frame{way.Details[i]}");
            }
        foreach (var way in ways)
            if (way.PeakMiB.Count > 0) Report.Figure($"peak memory of a process, {way.Name}", Stats.Median(way.PeakMiB), "MiB");
        foreach (var failure in failures.Distinct()) Console.WriteLine($"a measuring process failed: {failure}");
    }

    /// <summary>Runs one measuring process; returns why it gave no figures, or null.</summary>
    static string? MeasureInProcess(Way way, string? screenshots)
    {
        var start = screenshots is null
            ? ChildProcess.ThisProgram(ProcessArgument, way.Argument)
            : ChildProcess.ThisProgram(ProcessArgument, way.Argument, Path.GetFullPath(screenshots));
        // The default way is glibc's own, whatever the caller's shell set.
        start.Environment.Remove("GLIBC_TUNABLES");
        var result = ChildProcess.Run(start, TimeSpan.FromMinutes(5));
        if (result is not { } r) return "it did not end within 5 minutes";
        if (r.exit != 0) return $"exit code {r.exit}: {r.error.Trim()}";
        foreach (var line in r.output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            switch (parts[0])
            {
                case "case" when parts.Length == 6:
                    int i = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    way.Medians[i].Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
                    way.Faults[i].Add(double.Parse(parts[3], CultureInfo.InvariantCulture));
                    way.Worst[i].Add(double.Parse(parts[4], CultureInfo.InvariantCulture));
                    way.Details[i] = parts[5];
                    break;
                case "heap" when parts.Length == 2: way.Heap = parts[1]; break;
                case "peak" when parts.Length == 2: way.PeakMiB.Add(double.Parse(parts[1], CultureInfo.InvariantCulture)); break;
            }
        }
        return null;
    }

    /// <summary>One measuring process: every case once in one window; prints tab-separated lines for the parent.</summary>
    public static int RunProcess(string way, string? screenshots = null)
    {
        if (way is not ("default" or "kept"))
        {
            Console.Error.WriteLine($"{ProcessArgument} needs 'default' or 'kept', not '{way}'");
            return 2;
        }
        Log.EchoToConsole = false;
        Engine.Reset(headless: false);
        foreach (var c in Cases) SceneRegistry.Register(c.Name, _ => c.Build());
        var current = new List<double>();
        int step = 0, frameInRun = 0;
        long faultsAtStart = 0;
        var lines = new List<string>();

        var host = new WindowHost(new WindowOptions
        {
            Title = "benchmark",
            TargetFps = 0,
            Frames = Cases.Length * (Warmup + Frames),
            KeepLargeHeapBlocks = way == "kept",
        });
        host.FramePresented += _ =>
        {
            ++frameInRun;
            if (frameInRun == Warmup) faultsAtStart = MinorFaults();
            if (frameInRun > Warmup) current.Add(host.FrameMilliseconds[^1]);
            if (frameInRun < Warmup + Frames) return;
            double faults = (MinorFaults() - faultsAtStart) / (double)Frames;
            var details = $"; {RenderStats.drawCalls} draw calls, {RenderStats.meshesDrawn} meshes, {RenderStats.triangles} triangles";
            if (Cases[step].Name.StartsWith("house", StringComparison.Ordinal))
                details += $"; {HouseScene.StillBoxes} still boxes" + (HouseScene.BatchMilliseconds > 0.01 ? $", merged in {HouseScene.BatchMilliseconds:0.0} ms" : "")
                    + (HouseScene.LightmapSize.Length > 0 ? $", baked in {HouseScene.BakeMilliseconds:0} ms into {HouseScene.LightmapSize}" : "");
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"case\t{step}\t{Stats.Median(current)}\t{faults}\t{current.Max()}\t{details}"));
            if (screenshots is not null) WindowHost.SaveScreenshot(Path.Combine(screenshots, $"case-{step}.png"));
            current.Clear();
            frameInRun = 0;
            if (++step < Cases.Length) SceneManager.LoadScene(Cases[step].Name);
        };
        SceneManager.LoadScene(Cases[0].Name);
        int exit = host.Run();
        if (exit != 0)
        {
            Console.Error.WriteLine("the window did not run");
            return exit;
        }
        foreach (var line in lines) Console.WriteLine(line);
        Console.WriteLine($"heap\t{NativeHeap.Outcome ?? "left as glibc sets it up"}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak\t{PeakResidentKiB() / 1024.0}"));
        return 0;
    }

    /// <summary>Page faults of this process that needed no disk (a fresh page mapped in), from /proc/self/stat.</summary>
    static long MinorFaults()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        // The fields after the command name, which is in parentheses and may hold blanks: minflt is the 10th field.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[7], CultureInfo.InvariantCulture);
    }

    static long PeakResidentKiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }
}
