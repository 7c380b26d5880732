/*
 * Checks how sequences place tweens, intervals and callbacks on one timeline and how that timeline
 * loops, reverses, rewinds and completes. Tests build a sequence from the X, Y and Z helpers,
 * which animate the fields x, y and z, then step frames and compare the fields with expected
 * values. Where order matters, callbacks write to the shared log through Note, and the whole log
 * is compared. The frame numbers in it rely on the frame count starting from zero in each test.
 */
using System.Collections;
using Platform.Diagnostics;
using Platform.Timing;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class SequenceTests : EngineTest
{
    readonly List<string> log = new();
    float x, y, z;

    /// <summary>
    /// Stamps the entry with the current frame, so one comparison of the log checks both order and
    /// timing.
    /// </summary>
    void Note(string what) => log.Add($"{what}@{Time.frameCount}");

    /// <summary>
    /// Linear easing keeps the values between start and end easy to work out: half the time gives
    /// half the distance.
    /// </summary>
    Tweener<float> X(float end, float duration) => Tween.To(() => x, v => x = v, end, duration).SetEase(Ease.Linear);
    Tweener<float> Y(float end, float duration) => Tween.To(() => y, v => y = v, end, duration).SetEase(Ease.Linear);
    Tweener<float> Z(float end, float duration) => Tween.To(() => z, v => z = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_happen_at_their_times_in_order()
    {
        // Frames are 1/60 s, so an event at t seconds happens on frame 60 t.
        var seq = Tween.Sequence()
            .Append(X(1f, 0.5f).OnStart(() => Note("x start")).OnComplete(() => Note("x done")))
            .Join(Y(1f, 0.25f).SetDelay(0.25f).OnStart(() => Note("y start")).OnComplete(() => Note("y done")))
            .AppendInterval(0.25f)
            .AppendCallback(() => Note("callback"))
            .Append(Z(1f, 0.5f).OnStart(() => Note("z start")).OnComplete(() => Note("z done")))
            .InsertCallback(0.1f, () => Note("inserted"))
            .PrependInterval(0.25f)
            .OnComplete(() => Note("sequence done"));
        Assert.Equal(1.5f, seq.Duration);

        Step(100);
        // Entries that share a frame follow the order in which they were added: x before y at 45,
        // the callback before z at 60.
        Assert.Equal([
            "x start@15", "inserted@21", "y start@30", "x done@45", "y done@45",
            "callback@60", "z start@60", "z done@90", "sequence done@90"], log);
        Assert.Equal((1f, 1f, 1f), (x, y, z));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Prepend_puts_a_tween_before_everything()
    {
        var seq = Tween.Sequence()
            .Append(X(1f, 0.5f).OnStart(() => Note("x")))
            .Prepend(Y(1f, 0.25f).OnStart(() => Note("y")));
        Assert.Equal(0.75f, seq.Duration);
        Step(50);
        // The tween at time 0 starts on the first frame stepped, hence 1 and not 0; x is pushed
        // back by 0.25 s to frame 15.
        Assert.Equal(["y@1", "x@15"], log);
    }

    [Fact]
    public void A_tween_appended_after_another_on_the_same_value_starts_where_the_first_ended()
    {
        Tween.Sequence().Append(X(1f, 0.5f)).Append(X(3f, 0.5f));
        // 0.75 s is halfway through the second tween. Starting from 1 it gives 2; had it read its
        // start value when it was built, at 0, it would give 1.5.
        Step(45);
        Assert.Equal(2f, x, 3);
        Step(15);
        Assert.Equal(3f, x);
    }

    [Fact]
    public void Nested_sequences_keep_their_delay()
    {
        // The delay counts as part of the inner length: 0.25 + 0.5 = 0.75 s. The outer sequence is
        // then 0.25 + 0.75 + 0.5 = 1.5 s, with x starting at 0.5 s and y at 1 s.
        var inner = Tween.Sequence().Append(X(1f, 0.5f).OnStart(() => Note("x"))).SetDelay(0.25f);
        var outer = Tween.Sequence().AppendInterval(0.25f).Append(inner).Append(Y(1f, 0.5f).OnStart(() => Note("y")));
        Assert.Equal(1.5f, outer.Duration);
        Step(95);
        Assert.Equal(["x@30", "y@60"], log);
        Assert.Equal((1f, 1f), (x, y));
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Restart_loops_replay_the_timeline_and_its_callbacks()
    {
        int calls = 0, steps = 0;
        var seq = Tween.Sequence().Append(X(1f, 0.5f)).AppendCallback(() => calls++)
            .SetLoops(3).OnStepComplete(() => steps++);
        Step(45); // a quarter of a second into the second loop
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(1, calls);
        Step(45);
        Assert.Equal(1f, x);
        Assert.Equal((3, 3), (calls, steps));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_forwards_then_backwards()
    {
        int atEnd = 0, completed = 0;
        Tween.Sequence()
            .Append(X(1f, 0.5f)).Join(Y(2f, 0.5f).SetEase(Ease.OutBack))
            .AppendCallback(() => atEnd++)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => completed++);
        // The timeline turns at frame 30, so frame 45 is halfway back.
        Step(45);
        Assert.Equal(0.5f, x, 3);
        Step(15);
        Assert.Equal((0f, 0f), (x, y));
        // The callback sits exactly at the turning point and must fire once, not once per
        // direction.
        Assert.Equal((1, 1), (atEnd, completed));
    }

    [Fact]
    public void A_kept_sequence_plays_backwards_to_its_start_and_a_routine_can_wait_for_that()
    {
        x = 5f;
        var seq = Tween.Sequence().Append(X(1f, 0.25f)).Append(Y(1f, 0.25f)).SetAutoKill(false);
        Step(30);
        Assert.True(seq.IsComplete);
        Assert.Equal((1f, 1f), (x, y));

        bool hidden = false;
        IEnumerator WaitWhilePlaying()
        {
            while (seq.IsPlaying) yield return null;
            hidden = true;
        }
        seq.PlayBackwards();
        Routines.Start(WaitWhilePlaying());
        // The way back undoes the tweens in reverse order: these 15 frames take y back while x
        // still holds its end value.
        Step(15);
        Assert.Equal(1f, x, 3);
        Assert.InRange(y, 0f, 0.5f);
        Assert.False(hidden);
        // Fifteen frames reach the start; the routine needs one more to see that IsPlaying has
        // gone false.
        Step(16);
        Assert.Equal((5f, 0f), (x, y));
        Assert.True(hidden);
        Assert.True(seq.IsActive);

        seq.PlayForward();
        Step(30);
        Assert.Equal((1f, 1f), (x, y));
    }

    [Fact]
    public void Completing_a_sequence_runs_its_callbacks_and_lands_every_tween()
    {
        var seq = Tween.Sequence()
            .Append(X(1f, 1f)).AppendCallback(() => Note("middle")).Append(Y(2f, 1f))
            .OnComplete(() => Note("done"));
        Step(10);
        // At frame 10 the y tween has not begun, yet completing must land it too. No frame passes
        // meanwhile, so both callbacks are logged at frame 10.
        seq.Kill(complete: true);
        Assert.Equal(["middle@10", "done@10"], log);
        Assert.Equal((1f, 2f), (x, y));
        Assert.False(seq.IsActive);
        Assert.All(seq.Children, child => Assert.False(child.IsActive));
    }

    [Fact]
    public void Rewinding_a_sequence_restores_the_start_values_silently()
    {
        x = 3f;
        int calls = 0;
        var seq = Tween.Sequence().Append(X(1f, 0.5f)).AppendCallback(() => calls++).Append(Y(4f, 0.5f));
        // x has finished, the callback has fired once and y is halfway.
        Step(45);
        seq.Rewind();
        Assert.Equal((3f, 0f), (x, y));
        Assert.Equal(1, calls);
        // A rewound sequence stays paused, so x must not move until Restart.
        Step(30);
        Assert.Equal(3f, x);
        seq.Restart();
        Step(60);
        Assert.Equal((1f, 4f), (x, y));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_started_sequence_refuses_new_content()
    {
        var seq = Tween.Sequence().Append(X(1f, 0.5f));
        Step();
        seq.Append(Y(1f, 0.5f));
        Assert.Equal(0.5f, seq.Duration);
        Assert.Contains(Log.History, line => line.Contains("cannot change once it has started"));
    }

    [Fact]
    public void Delayed_calls_fire_once_after_their_time_even_with_time_stopped_when_unscaled()
    {
        Tween.DelayedCall(0.5f, () => Note("scaled"));
        Tween.DelayedCall(0.5f, () => Note("unscaled"), ignoreTimeScale: true);
        Time.timeScale = 0f;
        Step(40);
        Time.timeScale = 1f;
        // The scaled call gains no time during the 40 stopped frames and then needs its full 30,
        // which makes frame 70.
        Step(30);
        Assert.Equal(["unscaled@30", "scaled@70"], log);
    }
}
