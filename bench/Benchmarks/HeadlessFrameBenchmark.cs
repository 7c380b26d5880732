using System.Numerics;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Tweening;

namespace Benchmarks;

/// <summary>
/// One frame of the headless runtime: many objects that carry a component, and running tweens. Beside each
/// frame time, the bytes the frame allocates (on the stepping thread; a steady frame should allocate none).
/// </summary>
public static class HeadlessFrameBenchmark
{
    const int Frames = 300;

    sealed class Spinner : Behaviour
    {
        public float speed = 90f;
        protected override void Update() => transform.Rotate(new Vector3(0f, speed * Platform.Timing.Time.deltaTime, 0f));
    }

    public static void Run(int runs)
    {
        Report.Heading("Headless frame");
        Measure("frame, 1000 objects with a component", runs, objects: 1000, tweens: 0);
        Measure("frame, 200 running tweens", runs, objects: 0, tweens: 200);
        Measure("frame, 1000 objects with a component, 200 tweens", runs, objects: 1000, tweens: 200);
        Engine.Reset(headless: true);
    }

    static void Measure(string name, int runs, int objects, int tweens)
    {
        var medians = new List<double>();
        long allocated = 0;
        for (int run = 0; run < runs; run++)
        {
            Log.EchoToConsole = false;
            Engine.Reset(headless: true);
            for (int i = 0; i < Math.Max(objects, tweens); i++)
            {
                var go = new GameObject($"object{i}");
                go.transform.position = new Vector3(i % 32, 0f, i / 32);
                if (i < objects) go.AddComponent<Spinner>();
                if (i < tweens)
                    go.transform.TweenLocalMoveY(2f, 1f + i % 7 * 0.25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
            // Long enough for the JIT to settle on optimised code: the figure is the steady state.
            Engine.Run(run == 0 ? 1200 : 120);
            medians.Add(Stats.Median(Stats.Sample(Frames, () => Engine.Step(1.0 / 60.0), out long bytes)));
            allocated += bytes;
        }
        Report.Figure(name, Stats.Median(medians), "us", $"median of {runs} runs x {Frames} frames, {Report.BytesPerFrame(allocated, runs * Frames)}");
    }
}
