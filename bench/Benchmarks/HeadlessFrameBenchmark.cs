using System.Numerics;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Tweening;

namespace Benchmarks;

/// <summary>One frame of the headless runtime: many objects that carry a component, and running tweens.</summary>
public static class HeadlessFrameBenchmark
{
    sealed class Spinner : Behaviour
    {
        public float speed = 90f;
        protected override void Update() => transform.Rotate(new Vector3(0f, speed * Platform.Timing.Time.deltaTime, 0f));
    }

    public static void Run(int runs)
    {
        Report.Heading("Headless frame");
        const int objects = 1000, tweens = 200, frames = 300;
        var medians = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            Log.EchoToConsole = false;
            Engine.Reset(headless: true);
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject($"spinner{i}");
                go.transform.position = new Vector3(i % 32, 0f, i / 32);
                go.AddComponent<Spinner>();
                if (i < tweens)
                    go.transform.TweenLocalMoveY(2f, 1f + i % 7 * 0.25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
            Engine.Run(30);
            medians.Add(Stats.Median(Stats.Sample(frames, () => Engine.Step(1.0 / 60.0))));
        }
        Report.Figure($"frame, {objects} objects with a component, {tweens} tweens", Stats.Median(medians), "us", $"median of {runs} runs x {frames} frames");
        Engine.Reset(headless: true);
    }
}
