/*
 * Covers loading, adding and unloading scenes, including the failures. The constructor registers
 * small builders that create named objects, and tests then look for those names to see which
 * scene's content is alive. Loads are requested first and carried out as Step runs frames, so
 * checks on loaded content come after a Step.
 */
using Platform.Core;
using Platform.Scenes;

namespace Platform.Tests.Core;

public class SceneTests : EngineTest
{
    /// <summary>
    /// The order of registration sets the build index: Menu is 0 and Game is 1, which a test below
    /// uses to load Game by number.
    /// </summary>
    public SceneTests()
    {
        SceneRegistry.Register("Menu", scene => { new GameObject("menu-root"); });
        SceneRegistry.Register("Game", scene => { new GameObject("game-root"); });
        SceneRegistry.Register("Big", BuildInFourSteps);
    }

    /// <summary>
    /// Each yield ends one step of the build and reports the share done: 0.25, 0.5, 0.75 and 1.
    /// </summary>
    static IEnumerable<float> BuildInFourSteps(Scene scene)
    {
        for (int i = 1; i <= 4; i++)
        {
            new GameObject($"part{i}");
            yield return i / 4f;
        }
    }

    static string[] Loaded() => SceneManager.LoadedScenes.Select(s => s.name).ToArray();

    [Fact]
    public void Loading_in_place_replaces_the_scenes_but_keeps_persistent_objects()
    {
        SceneManager.LoadScene("Menu");
        Step();
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // Taken before the load, since a destroyed object can no longer be found by name. The
        // reference itself turns false.
        var menuRoot = GameObject.Find("menu-root");

        SceneManager.LoadScene(1);
        Step();

        Assert.Equal(["Game"], Loaded());
        Assert.False(menuRoot);
        Assert.True(keeper);
        Assert.NotNull(GameObject.Find("game-root"));
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void An_additive_load_reports_progress_frame_by_frame_and_an_unload_removes_only_its_scene()
    {
        SceneManager.LoadScene("Game");
        Step();
        var op = SceneManager.LoadSceneAsync("Big", LoadSceneMode.Additive);
        var seen = new List<float>();
        bool completed = false;
        op.completed += _ => completed = true;
        // The limit of six frames keeps a load that never finishes from hanging the test.
        for (int i = 0; i < 6 && !op.isDone; i++)
        {
            Step();
            seen.Add(MathF.Round(op.progress, 3));
        }

        // Building fills the first 0.9 of the progress: 0.25 × 0.9 = 0.225, up to 0.9 after the
        // fourth part. A fifth frame completes the load and gives 1.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 1f], seen);
        Assert.True(completed);
        Assert.Equal(["Game", "Big"], Loaded());
        Assert.Equal("Game", SceneManager.GetActiveScene().name);

        var unload = SceneManager.UnloadSceneAsync("Big");
        Step();
        Assert.True(unload.isDone);
        Assert.Equal(["Game"], Loaded());
        Assert.Null(GameObject.Find("part1"));
        Assert.NotNull(GameObject.Find("game-root"));
    }

    [Fact]
    public void Unknown_scenes_fail_without_throwing()
    {
        var load = SceneManager.LoadSceneAsync("Nowhere");
        // Menu is registered but not loaded, so there is nothing to unload. Both operations are
        // done on return, without a frame.
        var unload = SceneManager.UnloadSceneAsync("Menu");
        Assert.True(load.isDone && unload.isDone);
        Assert.False(load.succeeded);
        Assert.False(unload.succeeded);
        Assert.Contains("Nowhere", load.error);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_reported_and_the_engine_goes_on()
    {
        SceneRegistry.Register("Broken", _ => throw new InvalidDataException("bad level file"));
        var op = SceneManager.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        Step(2);
        Assert.True(op.isDone);
        Assert.False(op.succeeded);
        Assert.True(Platform.Diagnostics.Log.Contains("bad level file"));
    }

    [Fact]
    public void A_second_copy_of_a_persistent_single_instance_removes_itself()
    {
        SceneRegistry.Register("WithKeeper", _ => new GameObject("keeper").AddComponent<Keeper>());
        SceneManager.LoadScene("WithKeeper");
        Step();
        var first = Keeper.instance;
        SceneManager.LoadScene("WithKeeper");
        // Leaves frames for the load and for the second keeper's Destroy, which is deferred.
        Step(2);

        Assert.Same(first, Keeper.instance);
        Assert.Single(EngineObject.FindObjectsOfType<Keeper>());
    }

    sealed class Keeper : Behaviour
    {
        public static Keeper? instance;

        protected internal override void Awake()
        {
            // Tests whether the held keeper is alive, not just non-null, so a destroyed one can be
            // replaced. The return matters because Destroy does not end this method, and the copy
            // would otherwise take over the field.
            if (instance) { Destroy(gameObject); return; }
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
    }
}
