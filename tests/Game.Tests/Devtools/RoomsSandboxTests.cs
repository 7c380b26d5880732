/*
 * Loads the sandbox scene, steps it until a walker has crossed from negative X to beyond 1, and
 * then checks that the crate lies asleep near the floor and that no failure was logged.
 */
using Game.Devtools;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Navigation;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Devtools;

public class RoomsSandboxTests : GameTest
{
    [Fact]
    public void Walkers_cross_the_door_and_the_crate_comes_to_rest_on_the_floor()
    {
        SceneManager.LoadScene(RoomsSandbox.SceneName);
        Step();
        var walkers = EngineObject.FindObjectsOfType<NavMeshAgent>();
        var crate = GameObject.Find("Falling crate")!.GetComponent<Rigidbody>()!;
        Assert.Equal(4, walkers.Length);
        Assert.All(walkers, w => Assert.True(w.transform.position.X < 0f));

        // Allows 1800 frames, 30 seconds at 60 a second; one walker of the four is enough.
        Assert.True(StepUntil(() => walkers.Any(w => w.transform.position.X > 1f), maxFrames: 60 * 30), "nobody reached the second room");
        Assert.True(crate.IsSleeping());
        Assert.InRange(crate.transform.position.Y, 0.3f, 0.5f);
        Assert.DoesNotContain(Log.History, line => line.Contains("failed", StringComparison.Ordinal));
    }
}
