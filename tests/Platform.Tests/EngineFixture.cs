using Platform.Diagnostics;
using Platform.Runtime;

// The engine keeps its state in statics, as the game's single instances do; tests in this
// assembly take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Platform.Tests;

/// <summary>Base for tests that drive the engine: each test starts from a fresh, headless engine.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Log.EchoToConsole = false;
        Engine.Reset(headless: true);
        Log.Clear();
    }

    public virtual void Dispose() => Engine.Reset(headless: true);
}
