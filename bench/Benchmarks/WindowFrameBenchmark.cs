using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Runtime;
using Platform.Scenes;
using Platform.Window;

namespace Benchmarks;

/// <summary>Frame time of the window drawing lit meshes at 1280x720 (sun, three point lights, fog, sky).</summary>
public static class WindowFrameBenchmark
{
    const int Warmup = 60, Frames = 240, Meshes = 200;

    public static void Run(int runs)
    {
        Report.Heading("Window frame, 1280x720");
        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Report.Skipped($"frame, {Meshes} lit meshes", problem);
            return;
        }
        Measure($"frame, {Meshes} lit cubes, own colours (instanced)", runs, BenchmarkMaterials.OwnColours, PrimitiveType.Cube);
        Measure($"frame, {Meshes} lit cubes, all materials different", runs, BenchmarkMaterials.AllDifferent, PrimitiveType.Cube);
        Measure($"frame, {Meshes} lit spheres, own colours", runs, BenchmarkMaterials.OwnColours, PrimitiveType.Sphere);
    }

    static void Measure(string name, int runs, BenchmarkMaterials materials, PrimitiveType shape)
    {
        var medians = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            Log.EchoToConsole = false;
            Engine.Reset(headless: false);
            SceneRegistry.Register("Bench", _ => BenchmarkScene.Build(Meshes, shape, materials));
            SceneManager.LoadScene("Bench");
            var host = new WindowHost(new WindowOptions { Title = "benchmark", TargetFps = 0, Frames = Warmup + Frames });
            if (host.Run() != 0)
            {
                Report.Skipped(name, "the window did not run");
                return;
            }
            medians.Add(Stats.Median(host.FrameMilliseconds.Skip(Warmup).ToArray()));
        }
        Report.Figure(name, Stats.Median(medians), "ms", $"median of {runs} runs x {Frames} frames");
        Engine.Reset(headless: true);
    }
}
