/*
 * Tests the loader that adds, replaces and removes scenes and reports back through a start and a
 * finish callback. The constructor registers a scene that is ready at once and one that loads in
 * three stages, then opens the quick one. Each test steps the engine by hand, so it can tell in
 * which frame a callback runs or progress changes.
 */
using Game.Match;
using Platform.Core;
using Platform.Scenes;

namespace Game.Tests.Match;

public class SceneLoaderTests : GameTest
{
    readonly List<string> calls = new();

    public SceneLoaderTests()
    {
        SceneRegistry.Register("Quick", _ => new GameObject("quick"));
        SceneRegistry.Register("Slow", Slow);
        SceneManager.LoadScene("Quick");
        Step();
    }

    /// <summary>
    /// Each yield ends one stage of the load and reports how much is done: 1/3, 2/3, then 1.
    /// </summary>
    static IEnumerable<float> Slow(Scene scene)
    {
        for (int i = 1; i <= 3; i++)
        {
            new GameObject($"slow{i}");
            yield return i / 3f;
        }
    }

    static SceneLoader NewLoader() => new GameObject("loader").AddComponent<SceneLoader>();

    [Fact]
    public void A_scene_ready_in_the_first_frame_calls_start_then_finish_and_leaves_progress_at_zero()
    {
        var loader = NewLoader();
        Step();
        loader.Add("Quick", () => calls.Add("start"), () => calls.Add($"finish, {SceneManager.sceneCount} scenes"));
        // Start runs inside Add itself, finish only in the next step. By then there are two
        // scenes, the one from the constructor and the added one.
        Assert.Equal(["start"], calls);
        Step();
        Assert.Equal(["start", "finish, 2 scenes"], calls);
        Assert.Equal(0f, loader.progress);
    }

    [Fact]
    public void Progress_follows_a_slow_load_and_returns_to_zero()
    {
        var loader = NewLoader();
        Step();
        loader.Load("Slow", null, () => calls.Add("done"));
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Step();
            seen.Add(MathF.Round(loader.progress, 2));
        }
        // The reported 1/3, 2/3 and 1 show up as nine tenths of themselves: 0.3, 0.6, 0.9. The
        // next frame activates the scene, and progress falls back to 0.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0f, 0f, 0f], seen);
        Assert.Equal(["done"], calls);
        Assert.Equal(["Slow"], SceneManager.LoadedScenes.Select(s => s.name));
        // The loader was made in the scene that Load has just replaced, so it must outlive its own
        // scene.
        Assert.Same(loader, SceneLoader.instance);
    }

    [Fact]
    public void Remove_unloads_and_finishes()
    {
        var loader = NewLoader();
        loader.Add("Slow");
        Step(5);
        loader.Remove("Slow", null, () => calls.Add("removed"));
        Step(3);
        Assert.Equal(["removed"], calls);
        // An object made by the scene's first stage is gone, so the scene was really unloaded.
        Assert.Null(GameObject.Find("slow1"));
    }

    [Fact]
    public void A_second_loader_in_a_later_scene_removes_itself_and_the_first_keeps_serving()
    {
        var first = NewLoader();
        SceneRegistry.Register("WithLoader", _ => new GameObject("second").AddComponent<SceneLoader>());
        SceneManager.LoadScene("WithLoader");
        // Gives the new scene time to load and its extra loader time to remove itself.
        Step(2);

        Assert.Same(first, SceneLoader.instance);
        Assert.Single(EngineObject.FindObjectsOfType<SceneLoader>());
        first.Add("Quick", null, () => calls.Add("still serving"));
        Step(2);
        Assert.Equal(["still serving"], calls);
    }
}
