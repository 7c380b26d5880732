using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Runtime;
using Platform.Scenes;
using Platform.Window;

namespace Benchmarks;

/// <summary>
/// Frame time of the window drawing lit meshes at 1280x720 (sun, three point lights, fog, sky).
/// All cases run in one window, one scene after another: a virtual display may refuse a new window
/// while it resets after the previous one closed.
/// </summary>
public static class WindowFrameBenchmark
{
    const int Warmup = 60, Frames = 240, Meshes = 200;

    sealed record Case(string Name, PrimitiveType Shape, BenchmarkMaterials Materials);

    static readonly Case[] Cases =
    [
        new($"frame, {Meshes} lit cubes, own colours (instanced)", PrimitiveType.Cube, BenchmarkMaterials.OwnColours),
        new($"frame, {Meshes} lit cubes, all materials different", PrimitiveType.Cube, BenchmarkMaterials.AllDifferent),
        new($"frame, {Meshes} lit spheres, own colours", PrimitiveType.Sphere, BenchmarkMaterials.OwnColours),
    ];

    public static void Run(int runs)
    {
        Report.Heading("Window frame, 1280x720");
        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Report.Skipped($"frame, {Meshes} lit meshes", problem);
            return;
        }

        Log.EchoToConsole = false;
        Engine.Reset(headless: false);
        foreach (var c in Cases) SceneRegistry.Register(c.Name, _ => BenchmarkScene.Build(Meshes, c.Shape, c.Materials));
        var plan = Cases.SelectMany(c => Enumerable.Repeat(c, runs)).ToArray();
        var medians = Cases.ToDictionary(c => c, _ => new List<double>());
        var current = new List<double>();
        int step = 0, frameInRun = 0;

        var host = new WindowHost(new WindowOptions { Title = "benchmark", TargetFps = 0, Frames = plan.Length * (Warmup + Frames) });
        host.FramePresented += _ =>
        {
            if (++frameInRun > Warmup) current.Add(host.FrameMilliseconds[^1]);
            if (frameInRun < Warmup + Frames) return;
            medians[plan[step]].Add(Stats.Median(current));
            current.Clear();
            frameInRun = 0;
            if (++step < plan.Length) SceneManager.LoadScene(plan[step].Name);
        };
        SceneManager.LoadScene(plan[0].Name);
        if (host.Run() != 0)
        {
            Report.Skipped($"frame, {Meshes} lit meshes", "the window did not run");
            return;
        }
        foreach (var c in Cases)
            Report.Figure(c.Name, Stats.Median(medians[c]), "ms", $"median of {runs} runs x {Frames} frames");
        Engine.Reset(headless: true);
    }
}
