/*
 * Checks when destroyed objects, components and routines really go away, by stepping frames and
 * testing references, lookups and the static journal that Recorder components write to.
 */
using Platform.Core;

namespace Platform.Tests.Core;

public class DestructionTests : EngineTest
{
    /// <summary>
    /// The journal is shared by all recorders, and xUnit makes a new instance for each test, so
    /// entries from an earlier test cannot satisfy a check.
    /// </summary>
    public DestructionTests() => Recorder.Journal.Clear();

    [Fact]
    public void A_destroyed_object_lives_until_the_end_of_the_frame()
    {
        var target = new GameObject("target");
        bool seenAliveAfterDestroy = false;
        var killer = new GameObject("killer").AddComponent<Recorder>();
        killer.OnUpdate = _ =>
        {
            // A destroyed object converts to false, so a later update would not destroy it twice.
            if (!target) return;
            EngineObject.Destroy(target);
            // Read in the same update, right after Destroy: the target must still count as alive
            // and be found by name.
            seenAliveAfterDestroy = target && GameObject.Find("target") is not null;
        };
        Step();
        Assert.True(seenAliveAfterDestroy);
        Assert.False(target);
        Assert.Null(GameObject.Find("target"));
    }

    [Fact]
    public void Destroying_a_parent_removes_its_children_and_calls_their_on_destroy()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        EngineObject.Destroy(parent);
        Step();
        Assert.Contains("c.OnDestroy", Recorder.Journal);
        Assert.False(child);
    }

    /// <summary>
    /// 29 frames are 0.483 s and 31 are 0.517 s, on either side of the 0.5 s delay.
    /// </summary>
    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.5f);
        Step(29, 1.0 / 60);
        Assert.True(go);
        Step(2, 1.0 / 60);
        Assert.False(go);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var go = new GameObject("o");
        var r = go.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        Step();
        Assert.True(go);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Contains("o.OnDestroy", Recorder.Journal);
    }

    [Fact]
    public void Routines_of_a_destroyed_object_stop()
    {
        var go = new GameObject("o");
        var r = go.AddComponent<Recorder>();
        int ticks = 0;
        r.StartCoroutine(Forever());
        Step(3);
        EngineObject.Destroy(go);
        Step(3);
        // Taken only after the object is gone, since the routine may still tick in the frame that
        // destroys it.
        int after = ticks;
        Step(3);
        Assert.Equal(after, ticks);

        // Never ends by itself and ticks once per resume, so the count stays still only if the
        // engine drops the routine.
        System.Collections.IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
    }
}
