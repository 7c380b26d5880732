using Platform.Diagnostics;
using Platform.Input;
using Platform.Runtime;

// The game's single instances are statics, so the tests of this assembly take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

/// <summary>Base for tests of the game's parts: a fresh headless engine with the game's scenes registered.</summary>
public abstract class GameTest : IDisposable
{
    protected GameTest()
    {
        Log.EchoToConsole = false;
        Engine.Reset(headless: true);
        Input.Install();
        Boot.GameSetup.Register();
        Log.Clear();
    }

    public virtual void Dispose() => Engine.Reset(headless: true);
}
