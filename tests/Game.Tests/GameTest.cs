using Platform.Diagnostics;
using Platform.Input;
using Platform.Runtime;

// The game's single instances are statics, so the tests of this assembly take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

/// <summary>Base for tests of the game's parts: a fresh headless engine with the game's scenes registered.</summary>
public abstract class GameTest : IDisposable
{
    protected const double Frame = 1.0 / 60.0;

    protected GameTest()
    {
        Log.EchoToConsole = false;
        Engine.Reset(headless: true);
        Input.Install();
        Boot.GameSetup.Register();
        Log.Clear();
    }

    protected static void Step(int frames = 1, double delta = Frame) => Engine.Run(frames, delta);

    public virtual void Dispose() => Engine.Reset(headless: true);
}
