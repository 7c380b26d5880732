using Platform.Runtime;

namespace Tests.Shared;

/// <summary>
/// Frames of the headless engine, run on the test's thread (imported into every test of the engine and
/// of the game): <c>Step(30)</c>, <c>StepUntil(() => request.IsDone, ServerWait)</c>.
/// </summary>
public static class EngineSteps
{
    public const double Frame = 1.0 / 60.0;

    public static void Step(int frames = 1, double delta = Frame) => Engine.Run(frames, delta);

    /// <summary>Steps frames until the condition holds; false when <paramref name="maxFrames"/> frames pass first.</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames = Stepping.DefaultFrames)
        => Stepping.StepUntil(() => Step(), condition, maxFrames);

    /// <summary>Steps frames until the condition holds; false when <paramref name="wallLimit"/> passes first.</summary>
    public static bool StepUntil(Func<bool> condition, TimeSpan wallLimit)
        => Stepping.StepUntil(() => Step(), condition, wallLimit);
}
