/*
 * Checks single tweens from start to kill: easing, delays, loops, start and end values, playback
 * control, lookup by target, failures and allocation. Most tests animate the field value through
 * ValueTo, step a known number of 1/60 s frames and compare the result with one worked out by
 * hand. End values are mostly compared exactly, because a tween must land on its end and not
 * merely near it. Many tests stop one frame short of the end first, to pin the frame on which a
 * tween finishes.
 */
using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Timing;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class TweenerTests : EngineTest
{
    float value;

    /// <summary>
    /// Sets no ease, so tests that check values midway either choose one or reckon with the
    /// default.
    /// </summary>
    Tweener<float> ValueTo(float end, float duration) => Tween.To(() => value, v => value = v, end, duration);

    [Fact]
    public void Lands_exactly_on_the_end_value_on_the_frame_its_time_is_up_and_is_then_killed()
    {
        value = 100.3f; // a + (b - a) is not b in single precision for these two
        var events = new List<string>();
        var tween = ValueTo(0.7f, 0.5f)
            .OnStart(() => events.Add("start"))
            .OnStepComplete(() => events.Add("step"))
            .OnComplete(() => events.Add("complete"))
            .OnKill(() => events.Add("kill"));

        // Half a second is 30 frames, so the tween is one frame short here and finishes on the
        // next.
        Step(29);
        Assert.NotEqual(0.7f, value);
        Assert.True(tween.IsPlaying);
        Step();
        Assert.Equal(0.7f, value);
        Assert.Equal(["start", "step", "complete", "kill"], events);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Eases_shape_the_values_in_between()
    {
        ValueTo(1f, 1f).SetEase(Ease.Linear);
        var quad = 0f;
        Tween.To(() => quad, v => quad = v, 1f, 1f).SetEase(Ease.InQuad);
        // A quarter of the way, linear gives 0.25 and the quadratic 0.25 * 0.25 = 0.0625.
        Step(15);
        Assert.Equal(0.25f, value, 3);
        Assert.Equal(0.0625f, quad, 3);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        ValueTo(1f, 1f);
        Step(30);
        // Out-quad at half time is 1 - (1 - 0.5)^2 = 0.75.
        Assert.Equal(0.75f, value, 3);
    }

    [Fact]
    public void Out_back_overshoots_the_end_and_settles_on_it()
    {
        ValueTo(10f, 0.5f).SetEase(Ease.OutBack);
        float peak = 0f;
        for (int i = 0; i < 30; i++)
        {
            Step();
            peak = Math.Max(peak, value);
        }
        // The overshoot is about a tenth of the distance, 1 on 10. The peak is sampled once per
        // frame and may fall just short of the true top, hence the range.
        Assert.InRange(peak, 10.9f, 11.01f);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_read_when_the_delay_ends()
    {
        value = 0f;
        bool started = false;
        ValueTo(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started = true);
        Step(20);
        Assert.False(started);
        value = 4f; // changed during the delay: the tween starts from here
        Step(10);
        Assert.True(started);
        Step(30);
        // Half of the way from 4 to 10 is 7; a start value read before the delay, 0, would give 5.
        Assert.Equal(7f, value, 2);
    }

    /// <summary>
    /// Restart ends on the end value, and so does Yoyo after an odd number of loops; after an even
    /// number Yoyo is back at the start. Incremental moves on by the full difference per loop. Its
    /// expected value is start + loops * difference, compared exactly, so rounding errors must not
    /// pile up from loop to loop.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 0.7f)]
    [InlineData(LoopType.Yoyo, 2, 100.3f)]
    [InlineData(LoopType.Yoyo, 3, 0.7f)]
    [InlineData(LoopType.Incremental, 3, 100.3f + 3 * (0.7f - 100.3f))]
    [InlineData(LoopType.Incremental, 7, 100.3f + 7 * (0.7f - 100.3f))]
    public void Loops_end_exactly_where_they_should(LoopType type, int loops, float expected)
    {
        value = 100.3f;
        int steps = 0;
        var tween = ValueTo(0.7f, 0.25f).SetLoops(loops, type).SetEase(Ease.InOutSine).OnStepComplete(() => steps++);
        // A loop lasts 15 frames; one frame before the last loop ends the tween must still be
        // active.
        Step(15 * loops - 1);
        Assert.True(tween.IsActive);
        Step();
        Assert.Equal(expected, value);
        Assert.Equal(loops, steps);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Loops_crossed_within_one_long_frame_still_end_exactly()
    {
        value = 100.3f;
        int steps = 0;
        ValueTo(0.7f, 0.1f).SetLoops(5, LoopType.Incremental).OnStepComplete(() => steps++);
        // A single frame of 2 s passes all five loops of 0.1 s at once. Each must still report its
        // step, and the time left over must not carry the value past the end.
        Step(1, 2.0);
        Assert.Equal(100.3f + 5 * (0.7f - 100.3f), value);
        Assert.Equal(5, steps);
    }

    [Fact]
    public void Loop_types_differ_in_the_middle_of_the_second_loop()
    {
        float restart = 0, yoyo = 0, incremental = 0;
        Tween.To(() => restart, v => restart = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        Tween.To(() => yoyo, v => yoyo = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Tween.To(() => incremental, v => incremental = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        Step(75); // 1.25 s: a quarter into the second loop
        // A quarter into the second loop, Restart is at 0.25 again, Yoyo is on its way back at 1 -
        // 0.25, and Incremental has added to the first loop's 1.
        Assert.Equal(0.25f, restart, 3);
        Assert.Equal(0.75f, yoyo, 3);
        Assert.Equal(1.25f, incremental, 3);
    }

    [Fact]
    public void Endless_incremental_vectors_add_up_without_drift()
    {
        var position = new Vector3(0.3f, -1.1f, 2f);
        var a = position;
        var b = new Vector3(0.7f, 0.2f, 2.9f);
        int steps = 0;
        var tween = Tween.To(() => position, v => position = v, b, 0.1f).SetLoops(-1, LoopType.Incremental).OnStepComplete(() => steps++);
        Step(600);
        int done = steps;
        Assert.Equal(tween.CompletedLoops, done);
        // Ten seconds hold 100 loops of 0.1 s, but summed frame times may fall just short of the
        // last boundary, so 99 is accepted too.
        Assert.InRange(done, 99, 100);
        tween.Complete(); // ends the current loop
        // Completing adds the loop in progress to those done. The exact comparison would expose
        // drift from adding the difference over and over.
        Assert.Equal(a + (done + 1) * (b - a), position);
    }

    [Fact]
    public void From_jumps_to_the_given_value_at_once_and_comes_back_to_the_current_one()
    {
        value = 5f;
        // Without a value, From turns the tween round: 0 becomes the start and the current 5 the
        // end.
        ValueTo(0f, 0.5f).From();
        Assert.Equal(0f, value);
        Step(30);
        Assert.Equal(5f, value);

        value = 5f;
        // Relative makes the start an offset from the current value: 5 + 2 = 7, then back to 5.
        ValueTo(2f, 0.5f).From(relative: true);
        Assert.Equal(7f, value);
        Step(30);
        Assert.Equal(5f, value);

        value = 5f;
        // With a value of its own, From sets only the start, and 9 remains the end.
        ValueTo(9f, 0.5f).From(1f);
        Assert.Equal(1f, value);
        Step(30);
        Assert.Equal(9f, value);
    }

    [Fact]
    public void Relative_tweens_add_the_end_to_the_start_read_when_starting()
    {
        value = 3f;
        ValueTo(2f, 0.5f).SetRelative();
        // Changed before the first frame, so the end is 4 + 2 = 6 and not 3 + 2.
        value = 4f;
        Step(30);
        Assert.Equal(6f, value);
    }

    [Fact]
    public void Speed_based_tweens_take_distance_over_speed()
    {
        value = 0f;
        // The second argument now means units per second: 10 units at 5 take 2 s, or 120 frames.
        var tween = ValueTo(10f, 5f).SetSpeedBased();
        Step(119);
        Assert.True(tween.IsActive);
        Step();
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Other_value_types_interpolate_and_land_exactly()
    {
        int count = 0;
        var color = Color.black;
        var rotation = Quaternion.Identity;
        var end = Rotations.FromEuler(0, 90, 0);
        var v2 = Vector2.Zero;
        var v4 = Vector4.One;
        Tween.To(() => count, c => count = c, 10, 1f).SetEase(Ease.Linear);
        Tween.To(() => color, c => color = c, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Tween.To(() => rotation, q => rotation = q, end, 1f).SetEase(Ease.Linear);
        Tween.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        Tween.To(() => v4, v => v4 = v, new Vector4(3), 1f).SetEase(Ease.Linear);
        Step(33); // 0.55 s
        // 5.5 becomes 6, so whole numbers are rounded and not cut off.
        Assert.Equal(6, count);
        Assert.Equal(0.55f, color.r, 3);
        Assert.Equal(0.45f, color.a, 3);
        // 0.55 of 90 degrees is 49.5.
        Assert.Equal(49.5f, Rotations.Angle(Quaternion.Identity, rotation), 1);
        Assert.Equal(new Vector2(1.1f, 2.2f), v2, new Vector2Comparer(1e-3f));
        Step(27);
        Assert.Equal(10, count);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0f), color);
        Assert.Equal(end, rotation);
        Assert.Equal(new Vector4(3), v4);
    }

    [Fact]
    public void Alpha_tweens_keep_the_colour_and_change_only_alpha()
    {
        var color = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tween.ToAlpha(() => color, c => color = c, 0f, 0.5f);
        Step(30);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), color);
    }

    [Fact]
    public void Time_scale_slows_scaled_tweens_and_unscaled_ones_ignore_it()
    {
        float scaled = 0, unscaled = 0;
        var slow = Tween.To(() => scaled, v => scaled = v, 1f, 1f);
        var fast = Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).SetUpdate(true);
        Time.timeScale = 0f;
        // The scaled tween stands still while the unscaled one uses up half of its second.
        Step(30);
        Assert.Equal(0f, scaled);
        Time.timeScale = 0.5f;
        // At half speed these 30 frames bring the scaled tween 0.25 s, while the unscaled one
        // reaches its full second. The 90 frames that follow add the missing 0.75 s.
        Step(30);
        Assert.False(fast.IsActive);
        Assert.Equal(1f, unscaled);
        Assert.True(slow.IsPlaying);
        Step(90);
        Assert.Equal(1f, scaled);
        Assert.False(slow.IsActive);
    }

    [Fact]
    public void Pause_and_play()
    {
        var tween = ValueTo(1f, 1f).SetEase(Ease.Linear);
        Step(30);
        tween.Pause();
        float held = value;
        Step(30);
        Assert.Equal(held, value);
        Assert.False(tween.IsPlaying);
        // A paused tween no longer counts as playing but is still active, so it can be resumed.
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.Equal(1, Tweens.ActiveCount);
        tween.Play();
        // The paused frames do not count: 30 before and 30 after make up the full second.
        Step(30);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// A plain kill leaves the value where frame 15 put it, at 0.25, and skips OnComplete. With
    /// complete set, the value lands first and OnComplete comes before OnKill.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, "kill")]
    [InlineData(true, 1f, "complete,kill")]
    public void Kill_leaves_the_value_or_completes_first(bool complete, float expected, string calls)
    {
        var events = new List<string>();
        var tween = ValueTo(1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        Step(15);
        tween.Kill(complete);
        // More frames show that a killed tween neither moves the value nor calls back again.
        Step(30);
        Assert.Equal(expected, value, 3);
        Assert.Equal(calls, string.Join(",", events));
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Complete_jumps_to_the_end_with_its_callbacks()
    {
        int completed = 0;
        var tween = ValueTo(3f, 10f).SetDelay(5f).OnComplete(() => completed++);
        // Called before any frame has passed, so the 5 s delay must be skipped as well as the 10 s
        // of movement.
        tween.Complete();
        Assert.Equal(3f, value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Rewind_restart_and_goto_on_a_kept_tween()
    {
        value = 2f;
        int rewinds = 0;
        // Without auto-kill off, the tween would be killed on completing and could not be rewound.
        var tween = ValueTo(4f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnRewind(() => rewinds++);
        Step(60);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);

        tween.Rewind();
        Assert.Equal(2f, value);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1, rewinds);
        Step(10);
        Assert.Equal(2f, value);

        // 2 + 0.75 * (4 - 2) = 3.5. Goto moves the value but leaves the tween paused; only Restart
        // sets it going again.
        tween.Goto(0.75f);
        Assert.Equal(3.5f, value);
        Assert.False(tween.IsPlaying);

        tween.Restart();
        Assert.Equal(2f, value);
        Step(30);
        Assert.Equal(3f, value, 3);
    }

    [Fact]
    public void Playing_backwards_returns_to_the_start_and_pauses_there()
    {
        value = 0f;
        var tween = ValueTo(1f, 0.5f).SetAutoKill(false);
        Step(30);
        Assert.Equal(1f, value);
        bool rewound = false;
        tween.OnRewind(() => rewound = true).PlayBackwards();
        Assert.True(tween.IsPlaying);
        Step(15);
        // The range is wide because the default ease is not linear; it only shows that the value
        // is between the ends.
        Assert.InRange(value, 0.1f, 0.9f);
        Step(15);
        Assert.Equal(0f, value);
        Assert.True(rewound);
        Assert.False(tween.IsPlaying);
        // Back at the start the tween counts as neither playing nor complete, but it is still
        // alive and can play forward again.
        Assert.False(tween.IsComplete);
        tween.PlayForward();
        Step(30);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Kill_by_target_finds_the_tweens_of_the_object_and_its_components()
    {
        var go = new GameObject("panel");
        var other = new GameObject("other");
        var component = go.AddComponent<Probe>();
        go.transform.TweenMove(new Vector3(1, 0, 0), 1f);
        go.transform.TweenScale(2f, 1f);
        ValueTo(1f, 1f).SetTarget(component);
        var kept = other.transform.TweenMove(Vector3.One, 1f);
        Assert.True(Tweens.IsTweening(go));

        // Two tweens target the transform and one the component. Any part of the object finds all
        // three, while the tween on the other object is left alone.
        Assert.Equal(3, Tweens.Kill(component));
        Assert.False(Tweens.IsTweening(go.transform));
        Assert.True(kept.IsActive);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_and_play_by_target()
    {
        var go = new GameObject("camera");
        go.transform.TweenLocalMoveZ(0.1f, 0.2f).SetLoops(-1, LoopType.Yoyo);
        Assert.Equal(1, Tweens.Pause(go.transform));
        Step(5);
        Assert.Equal(0f, go.transform.localPosition.Z);
        Assert.Equal(1, Tweens.Play(go));
        // One pass lasts 0.2 s, or 12 frames, so after 5 frames the yoyo is still on its way out
        // and Z cannot be back at 0.
        Step(5);
        Assert.NotEqual(0f, go.transform.localPosition.Z);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_safely()
    {
        var go = new GameObject("zombie");
        int sets = 0;
        bool killed = false;
        var tween = Tween.To(() => 0f, _ => sets++, 1f, 1f).SetTarget(go.transform).OnKill(() => killed = true);
        go.transform.TweenScale(0f, 1f);
        Step(10);
        EngineObject.Destroy(go);
        Step(); // removed at the end of this frame
        // Counted only after the frame that removes the object, since the setter may still run
        // until then.
        int before = sets;
        Step(10);
        Assert.Equal(before, sets);
        Assert.False(tween.IsActive);
        Assert.True(killed);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.DoesNotContain(Log.History, line => line.Contains("failed"));
    }

    [Fact]
    public void A_failing_setter_stops_its_tween_and_not_the_others()
    {
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        ValueTo(1f, 0.5f);
        Step(30);
        // The exception ends only its own tween and reaches the log instead of the caller, so Step
        // returns normally and the other tween finishes.
        Assert.False(broken.IsActive);
        Assert.Equal(1f, value);
        Assert.Contains(Log.History, line => line.Contains("boom"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        bool resumed = false;
        var tween = ValueTo(1f, 0.5f);
        IEnumerator Wait()
        {
            yield return tween;
            resumed = true;
        }
        Routines.Start(Wait());
        Step(30);
        Assert.False(resumed); // tweens run after routines within a frame
        Step();
        Assert.True(resumed);
    }

    [Fact]
    public void Engine_reset_forgets_every_tween_and_tweens_work_again_afterwards()
    {
        var old = ValueTo(1f, 1f);
        Step(5);
        Engine.Reset();
        Assert.False(old.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        // The first tween moved the value during its 5 frames, so it is put back before the new
        // one starts.
        value = 0f;
        ValueTo(2f, 0.5f);
        Step(30);
        Assert.Equal(2f, value);
    }

    [Fact]
    public void Two_hundred_running_tweens_allocate_nothing_per_frame()
    {
        var objects = Enumerable.Range(0, 100).Select(i => new GameObject($"o{i}")).ToArray();
        var values = new float[50];
        foreach (var go in objects)
        {
            go.transform.TweenLocalMove(Vector3.One, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
            go.transform.TweenRotate(new Vector3(0, 90, 0), 0.9f, RotateMode.LocalAxisAdd).SetLoops(-1, LoopType.Incremental);
        }
        for (int i = 0; i < values.Length; i++)
        {
            // Each lambda needs its own copy: the loop variable is shared, and by the time the
            // tweens run it would be 50, past the end of the array.
            int k = i;
            Tween.Sequence()
                .Append(Tween.To(() => values[k], v => values[k] = v, 1f, 0.3f))
                .AppendCallback(() => values[k] += 0f)
                .SetLoops(-1, LoopType.Yoyo);
        }
        // Lets the tweens start before measuring, so that what they allocate on starting is not
        // counted.
        Step(10);
        // Two tweens on each of 100 objects plus 50 sequences; the tween inside a sequence is not
        // counted separately.
        Assert.Equal(250, Tweens.PlayingCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Time and tweens are advanced directly instead of through Step, so other engine work does
        // not enter the measurement. The 2 s cover several ends of loops and callbacks.
        for (int i = 0; i < 120; i++)
        {
            Time.Advance(Frame);
            Tweens.Tick();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit leaves room for stray bytes but not for an object per frame: 120 objects of 24
        // bytes would already be 2880.
        Assert.True(allocated < 1024, $"{allocated} bytes over 120 frames");
    }

    sealed class Probe : Component { }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, which a
        /// constant ensures.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
