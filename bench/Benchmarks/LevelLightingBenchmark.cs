using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Runtime;

namespace Benchmarks;

/// <summary>
/// What a level builder's last steps cost on load, headless: merging the furnished house's still meshes
/// (<see cref="StaticBatching.Combine"/>) and baking its light (<see cref="LightBake.Bake"/>).
/// </summary>
public static class LevelLightingBenchmark
{
    public static void Run(int runs)
    {
        Report.Heading("Level lighting, the furnished house");
        var merge = new List<double>();
        var bake = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            Log.EchoToConsole = false;
            Engine.Reset(headless: true);
            HouseScene.Build(HouseBuild.Baked);
            merge.Add(HouseScene.BatchMilliseconds);
            bake.Add(HouseScene.BakeMilliseconds);
        }
        Engine.Reset(headless: true);
        Report.Figure($"static batching, {HouseScene.StillBoxes} still boxes", Stats.Median(merge), "ms", $"median of {runs} runs, {merge.Min():0.0}-{merge.Max():0.0}");
        Report.Figure($"light bake, {HouseScene.Lights} lights", Stats.Median(bake), "ms",
            $"median of {runs} runs, {bake.Min():0}-{bake.Max():0}; lightmap {HouseScene.LightmapSize}, {Environment.ProcessorCount} cores");
    }
}
