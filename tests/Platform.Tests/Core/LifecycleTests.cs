/*
 * Pins down when behaviours get their lifecycle calls and which objects a search finds. Most tests
 * build objects carrying a Recorder, run frames with Step, and compare the shared journal with the
 * exact list of calls expected. Because the journal is static and also collects the calls made
 * during setup, tests clear it at the point from which they want to compare.
 */
using Platform.Core;

namespace Platform.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this empties the static journal before every
    /// one of them.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    [Fact]
    public void Calls_come_in_order_over_a_life()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Step();
        // Both switches take effect at once, between frames, and give OnDisable and OnEnable but
        // no second Awake or Start.
        go.GetComponent<Recorder>()!.enabled = false;
        go.GetComponent<Recorder>()!.enabled = true;
        Step();
        // Destroy is deferred: the object still gets Update and LateUpdate in the next frame, and
        // only then OnDisable and OnDestroy.
        EngineObject.Destroy(go);
        Step();

        Assert.Equal([
            "a.Awake", "a.OnEnable",
            "a.Start", "a.Update", "a.LateUpdate",
            "a.OnDisable", "a.OnEnable",
            "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Recorder.Journal);
        // The variable still holds a reference, but a destroyed engine object converts to false.
        Assert.False(go);
    }

    [Fact]
    public void Awake_and_enable_wait_for_the_object_to_become_active()
    {
        var go = new GameObject("x");
        // Must come before AddComponent, which on an active object would call Awake and OnEnable
        // straight away.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Step();
        Assert.Empty(Recorder.Journal);

        go.SetActive(true);
        Assert.Equal(["x.Awake", "x.OnEnable"], Recorder.Journal);
        Step();
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_but_a_child_switched_off_stays_off()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        var offChild = new GameObject("o");
        child.transform.SetParent(parent.transform);
        offChild.transform.SetParent(parent.transform);
        offChild.SetActive(false);
        child.AddComponent<Recorder>();
        offChild.AddComponent<Recorder>();
        // Drops the Awake and OnEnable that c got when its Recorder was added. Nothing came from
        // o, which was already off.
        Recorder.Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], Recorder.Journal);
        Assert.False(child.activeInHierarchy);
        // activeSelf is the object's own switch and activeInHierarchy also counts its parents, so
        // only the second one changes here.
        Assert.True(child.activeSelf);

        Recorder.Journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["c.OnEnable"], Recorder.Journal);
        Assert.False(offChild.activeInHierarchy);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_updates_and_its_start_waits_for_it()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        r.enabled = false;
        // Removes Awake, OnEnable and OnDisable from the journal. Start is not among them, as no
        // frame has run yet.
        Recorder.Journal.Clear();
        Step(2);
        Assert.Empty(Recorder.Journal);

        r.enabled = true;
        Step();
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void An_object_created_during_update_starts_on_the_next_frame()
    {
        var spawner = new GameObject("s").AddComponent<Recorder>();
        Recorder? spawned = null;
        // The ??= spawns only in the first frame, as later updates find the variable filled.
        spawner.OnUpdate = _ => spawned ??= new GameObject("n").AddComponent<Recorder>();
        Step();
        Assert.DoesNotContain("n.Start", Recorder.Journal);
        Assert.DoesNotContain("n.Update", Recorder.Journal);
        Recorder.Journal.Clear();
        Step();
        // The waiting Start runs before any Update of the frame, even that of the older s. Then
        // all updates run, and after them all late updates.
        Assert.Equal(["n.Start", "s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        var bad = new GameObject("bad").AddComponent<Recorder>();
        // The hook runs inside Update, so the exception leaves the behaviour's own call and
        // reaches the engine.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Recorder>();
        Step();
        Assert.Contains("good.Update", Recorder.Journal);
        Assert.True(Platform.Diagnostics.Log.Contains("boom"));
    }

    [Fact]
    public void Find_by_type_sees_inactive_objects_only_when_asked()
    {
        var off = new GameObject("off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        new GameObject("on").AddComponent<Recorder>();

        Assert.Single(EngineObject.FindObjectsOfType<Recorder>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true).Length);
        Assert.Equal("on", EngineObject.FindObjectOfType<Recorder>()!.name);
        Assert.Null(GameObject.Find("off"));
    }

    [Fact]
    public void Find_by_type_lists_each_component_once_however_deep_it_sits()
    {
        var root = new GameObject("root");
        root.AddComponent<Recorder>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Recorder>();
        var grandchild = new GameObject("grandchild");
        grandchild.transform.SetParent(child.transform);
        grandchild.AddComponent<Recorder>();

        var found = EngineObject.FindObjectsOfType<Recorder>();

        // Parents come before their children. A search that started afresh from every object would
        // list the grandchild three times.
        Assert.Equal(["root", "child", "grandchild"], found.Select(r => r.name));
    }
}
