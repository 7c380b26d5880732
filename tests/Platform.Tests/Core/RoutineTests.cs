/*
 * Checks on which frame a coroutine resumes after each kind of wait, and what ends it early. The
 * routines are local or private iterators that append to a list or raise a counter. A Recorder on
 * a fresh object owns them, and Step moves the frames on.
 */
using System.Collections;
using Platform.Core;
using Platform.Timing;

namespace Platform.Tests.Core;

public class RoutineTests : EngineTest
{
    readonly List<string> events = new();

    Recorder Host() => new GameObject("host").AddComponent<Recorder>();

    /// <summary>
    /// Writes the frame number after each wait, so a wait that ends a frame early or late shows up
    /// in the text.
    /// </summary>
    IEnumerator Waits()
    {
        events.Add($"start@{Time.frameCount}");
        yield return null;
        events.Add($"next@{Time.frameCount}");
        yield return new WaitForSeconds(0.5f);
        events.Add($"half@{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        events.Add($"end@{Time.frameCount}");
    }

    [Fact]
    public void Waits_resume_on_the_right_frames()
    {
        // With one frame already run, "start@1" proves that StartCoroutine runs the body up to its
        // first yield at once, without waiting for frame 2.
        Step();                       // frame 1
        Host().StartCoroutine(Waits());
        Step(40, 0.1);                // frames 2.. at 0.1 s each
        // Started after frame 1, next frame is 2; 0.5 s later (time 0.7) is frame 7; end of frame 7.
        Assert.Equal(["start@1", "next@2", "half@7", "end@7"], events);
    }

    [Fact]
    public void A_routine_started_during_update_waits_a_whole_frame_for_null()
    {
        var host = Host();
        // Starts the routine in the middle of frame 2. The null wait must not end later in that
        // same frame, so the next entry belongs to frame 3.
        host.OnUpdate = r => { if (Time.frameCount == 2) r.StartCoroutine(Waits()); };
        Step(3);
        Assert.Equal(["start@2", "next@3"], events);
    }

    [Fact]
    public void Wait_until_and_nested_routines()
    {
        bool flag = false;
        IEnumerator Inner() { yield return new WaitUntil(() => flag); events.Add("inner"); }
        // Yielding an iterator runs it as a nested routine. Outer goes on in the same frame in
        // which Inner ends, so one Step is enough for both entries.
        IEnumerator Outer() { yield return Inner(); events.Add("outer"); }
        Host().StartCoroutine(Outer());
        Step(5);
        Assert.Empty(events);
        flag = true;
        Step();
        Assert.Equal(["inner", "outer"], events);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_realtime_waits_do_not()
    {
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); events.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); events.Add("real"); }
        var host = Host();
        host.StartCoroutine(Scaled());
        host.StartCoroutine(Real());
        // With a scale of 0 game time stands still, so 70 frames end only the realtime wait. The
        // scaled one is kept, not dropped, and ends once time runs again.
        Time.timeScale = 0f;
        Step(70);
        Assert.Equal(["real"], events);
        Time.timeScale = 1f;
        Step(70);
        Assert.Equal(["real", "scaled"], events);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines_but_disabling_does_not()
    {
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var host = Host();
        host.StartCoroutine(Count());
        host.enabled = false;
        Step(3);
        // One tick comes at once from StartCoroutine and one from each of the three frames: 1 + 3
        // = 4.
        Assert.Equal(4, ticks);
        host.gameObject.SetActive(false);
        Step(3);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_dropped()
    {
        // The yield comes first so that the exception is thrown while a frame runs the routine,
        // not inside the StartCoroutine call.
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("routine broke"); }
        Host().StartCoroutine(Fails());
        Step(3);
        Assert.True(Platform.Diagnostics.Log.Contains("routine broke"));
        Assert.Equal(0, Routines.Count);
    }
}
