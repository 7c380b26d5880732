/*
 * Checks the rules by which an Animator moves through its states: conditions, triggers, exit
 * times, any-state transitions, events, speed, Rebind and Play. Each test builds an
 * AnimatorController, lets Make attach it to a new object, sets parameters, advances frames with
 * Step and reads the result through State. Parameters take effect in the next Step, so the order
 * of setting and stepping decides what is tested. A step is a sixtieth of a second unless a length
 * is passed, and normalizedTime counts lengths of the state, so 1.5 means one and a half passes.
 */
using Platform.Animation;
using Platform.Core;
using Platform.Diagnostics;
using P = Platform.Animation.AnimatorControllerParameterType;
using M = Platform.Animation.AnimatorConditionMode;

namespace Platform.Tests.Animation;

public class StateMachineTests : EngineTest
{
    /// <summary>
    /// The machine stands in its default state as soon as the controller is assigned, so State may
    /// be read before the first Step.
    /// </summary>
    static Animator Make(AnimatorController controller, string name = "Figure")
    {
        var animator = new GameObject(name).AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// Gives the state being left while a cross fade runs; the new one becomes current when the
    /// fade is over.
    /// </summary>
    static string State(Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).name;

    /// <summary>
    /// The rows at the threshold itself fix that Greater and Less are strict: 0.5 is neither
    /// greater nor less than 0.5. Bool values are written as numbers, 0 for false and anything else
    /// for true.
    /// </summary>
    [Theory]
    [InlineData(P.Float, M.Greater, 0.5f, 0.6f, true)]
    [InlineData(P.Float, M.Greater, 0.5f, 0.5f, false)]
    [InlineData(P.Float, M.Less, 0.5f, 0.4f, true)]
    [InlineData(P.Float, M.Less, 0.5f, 0.5f, false)]
    [InlineData(P.Int, M.Equals, 2f, 2f, true)]
    [InlineData(P.Int, M.Equals, 2f, 3f, false)]
    [InlineData(P.Int, M.NotEqual, 2f, 3f, true)]
    [InlineData(P.Int, M.NotEqual, 2f, 2f, false)]
    [InlineData(P.Int, M.Greater, 2f, 3f, true)]
    [InlineData(P.Int, M.Greater, 2f, 2f, false)]
    [InlineData(P.Int, M.Less, 2f, 1f, true)]
    [InlineData(P.Int, M.Less, 2f, 2f, false)]
    [InlineData(P.Bool, M.If, 0f, 1f, true)]
    [InlineData(P.Bool, M.If, 0f, 0f, false)]
    [InlineData(P.Bool, M.IfNot, 0f, 0f, true)]
    [InlineData(P.Bool, M.IfNot, 0f, 1f, false)]
    public void A_transition_is_taken_exactly_when_its_condition_holds(P type, M mode, float threshold, float value, bool moves)
    {
        var controller = new AnimatorController();
        var p = controller.AddParameter("P", type);
        // Start from a value that fails the condition, so only the value set below can move the machine.
        float failing = mode switch { M.Equals => threshold + 1f, M.If => 0f, M.IfNot => 1f, _ => threshold };
        // Filling all three defaults spares a switch on the type, as the parameter uses the one
        // that fits. For Equals 2 the start value is 3; for NotEqual, Greater and Less it is the
        // threshold, which fails all three.
        p.defaultFloat = failing;
        p.defaultInt = (int)failing;
        p.defaultBool = failing != 0f;
        var a = controller.baseStateMachine.AddState("A");
        var b = controller.baseStateMachine.AddState("B");
        a.AddTransition(b).AddCondition(mode, threshold, "P");
        var animator = Make(controller);
        Step();
        // Confirms that the start value really holds the machine back; otherwise a row expecting B
        // could pass without the value set below.
        Assert.Equal("A", State(animator));

        switch (type)
        {
            case P.Float: animator.SetFloat("P", value); break;
            case P.Int: animator.SetInteger("P", (int)value); break;
            default: animator.SetBool("P", value != 0f); break;
        }
        Step();

        Assert.Equal(moves ? "B" : "A", State(animator));
    }

    /// <summary>A goes to B on the trigger T while the bool Open holds; B goes to C on T.</summary>
    static Animator TriggerMachine()
    {
        var controller = new AnimatorController();
        controller.AddParameter("T", P.Trigger);
        controller.AddParameter("Open", true);
        var m = controller.baseStateMachine;
        var a = m.AddState("A");
        var b = m.AddState("B");
        var c = m.AddState("C");
        // Conditions on one transition must all hold, so while Open is false a set trigger is kept
        // and not used up.
        a.AddTransition(b).AddCondition(M.If, 0f, "T").AddCondition(M.If, 0f, "Open");
        b.AddTransition(c).AddCondition(M.If, 0f, "T");
        return Make(controller);
    }

    [Theory]
    // One token per frame: T sets the trigger (TT twice), R resets it, c and o close and open, '.' does nothing.
    [InlineData("T . .", "B B B")]        // used by one transition only, not by the next one too
    [InlineData("TT . .", "B B B")]       // set twice before a step still counts once
    [InlineData("T T .", "B C C")]        // set again later: used again
    [InlineData("TR . .", "A A A")]       // reset before it was used
    [InlineData("cT . o .", "A A B B")]   // kept while the transition is not possible, used once it is
    [InlineData("cT R o .", "A A A A")]
    public void A_trigger_is_used_by_exactly_one_transition(string script, string expected)
    {
        var animator = TriggerMachine();
        Step();
        var seen = new List<string>();
        // All letters of a token act before its single Step. In "cT . o ." the gate closes and T
        // is set, two steps stay in A, then o opens the gate and that step reaches B; the last
        // stays in B because the trigger is spent.
        foreach (var token in script.Split(' '))
        {
            foreach (char c in token)
            {
                if (c == 'T') animator.SetTrigger("T");
                if (c == 'R') animator.ResetTrigger("T");
                if (c == 'c') animator.SetBool("Open", false);
                if (c == 'o') animator.SetBool("Open", true);
            }
            Step();
            seen.Add(State(animator));
        }

        Assert.Equal(expected, string.Join(' ', seen));
        // Applies to the script that ends in C, where both triggers have been used; in other rows
        // a trigger may rightly be unset or reset.
        Assert.False(animator.GetBool("T") && expected.EndsWith('C'), "a used trigger is set back");
    }

    /// <summary>
    /// The fade lasts 30 steps. The second trigger is set after the first of them and must neither
    /// break off the fade nor get lost before it ends.
    /// </summary>
    [Fact]
    public void A_trigger_set_during_a_cross_fade_waits_for_it_to_end_and_is_used_once()
    {
        var controller = new AnimatorController();
        controller.AddParameter("T", P.Trigger);
        var m = controller.baseStateMachine;
        var a = m.AddState("A");
        var b = m.AddState("B");
        var c = m.AddState("C");
        a.AddTransition(b).AddCondition(M.If, 0f, "T").WithDuration(0.5f);
        b.AddTransition(c).AddCondition(M.If, 0f, "T");
        // Leads on from C with the same trigger, so a trigger used twice would show up as a return
        // to A.
        c.AddTransition(a).AddCondition(M.If, 0f, "T");
        var animator = Make(controller);
        animator.SetTrigger("T");
        Step();
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("B", animator.GetNextAnimatorStateInfo(0).name);

        animator.SetTrigger("T");
        Step(20);
        // After 1 + 20 = 21 steps the fade is still running: A is current and the trigger is still
        // set.
        Assert.Equal("A", State(animator));
        Assert.True(animator.GetBool("T"));

        // Step 36 is past the end of the fade, so B has become current and the waiting trigger has
        // carried the machine on to C.
        Step(15);
        Assert.Equal("C", State(animator));
        Assert.False(animator.GetBool("T"));
        Step(10);
        Assert.Equal("C", State(animator));
    }

    [Theory]
    // clip loops, exit time, seconds after which the condition turns true, second at which B is entered
    [InlineData(false, 1f, 0f, 1f)]       // at the end of a one-second clip
    [InlineData(false, 1f, 1.5f, 1.55f)]  // from 1 on the exit time stays met: taken at the next step
    [InlineData(true, 0.5f, 0f, 0.5f)]
    [InlineData(true, 0.5f, 0.7f, 1.5f)]  // below 1 it is met once a loop: missed at 0.5, taken at 1.5
    [InlineData(true, 2f, 0f, 2f)]        // after two loops
    public void Exit_time_holds_a_transition_until_the_state_has_played_that_far(bool loop, float exitTime, float conditionAt, float expectedAt)
    {
        var controller = new AnimatorController();
        // When the condition is to hold from the start it is the parameter's default, so just the
        // exit time can delay the transition.
        controller.AddParameter("Go", conditionAt <= 0f);
        var a = controller.baseStateMachine.AddState("A", new PoseClip("one second", 1f, loop, (_, _) => { }));
        var b = controller.baseStateMachine.AddState("B");
        a.AddTransition(b).WithExitTime(exitTime).AddCondition(M.If, 0f, "Go");
        var animator = Make(controller);

        int frames = 0;
        const int PerSecond = 20;
        // The limit of 200 frames, ten seconds here, ends the loop if the transition is not taken;
        // the comparison below then fails.
        while (State(animator) == "A" && frames < 200)
        {
            // Set before the step, so it counts in that step. For 1.5 seconds this is frame 30,
            // and the step that follows makes it 31 frames, or 1.55 seconds. For 0.7 it is frame
            // 14, after the exit time 0.5 has gone by, so the looping clip is left a loop later,
            // at frame 30 or 1.5 seconds.
            if (frames == (int)MathF.Round(conditionAt * PerSecond)) animator.SetBool("Go", true);
            Step(1, 1.0 / PerSecond);
            frames++;
        }

        Assert.Equal(expectedAt, frames / (float)PerSecond, 3);
    }

    [Fact]
    public void Transitions_from_any_state_leave_every_state_and_do_not_restart_their_own_state()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Hurt", P.Trigger);
        controller.AddParameter("Dead", false);
        controller.AddParameter("Next", P.Trigger);
        var m = controller.baseStateMachine;
        var idle = m.AddState("Idle");
        var walk = m.AddState("Walk");
        var hurt = m.AddState("Hurt");
        var die = m.AddState("Die");
        idle.AddTransition(walk).AddCondition(M.If, 0f, "Next");
        // Has no condition: Hurt ends by itself when it has been played through once. It has no
        // clip and counts as one second long, so 61 steps are enough to be back in Idle.
        hurt.AddTransition(idle).WithExitTime(1f);
        // Stands before the transition to Hurt, so it is looked at first. Hurt can still be
        // reached from Die while Dead holds, because a transition into the state that is already
        // playing is passed over.
        m.AddAnyStateTransition(die).AddCondition(M.If, 0f, "Dead");
        m.AddAnyStateTransition(hurt).AddCondition(M.If, 0f, "Hurt");
        var animator = Make(controller);

        animator.SetTrigger("Next");
        Step();
        Assert.Equal("Walk", State(animator));
        animator.SetTrigger("Hurt");
        Step();
        Assert.Equal("Hurt", State(animator));
        Step(61);
        Assert.Equal("Idle", State(animator));

        animator.SetBool("Dead", true);
        Step();
        Assert.Equal("Die", State(animator));
        Step(90);
        // Still the same pass of Die: the any-state transition did not start it again every frame.
        Assert.Equal("Die", State(animator));
        // 90 steps of a state one second long give 1.5; a restart in every frame would keep the
        // value near 0.
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.02f);
        // Any state includes Die; while Dead holds, the machine goes straight back to it.
        animator.SetTrigger("Hurt");
        Step();
        Assert.Equal("Hurt", State(animator));
        Step();
        Assert.Equal("Die", State(animator));
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_and_the_default_parameter_values()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Speed", 0.25f);
        controller.AddParameter("Alive", true);
        controller.AddParameter("Go", P.Trigger);
        var m = controller.baseStateMachine;
        var walk = m.AddState("Walk");
        var rise = m.AddState("Rise");
        // Rise is the second state added, so without this line the machine would start in Walk.
        m.defaultState = rise;
        rise.AddTransition(walk).AddCondition(M.If, 0f, "Go");
        var animator = Make(controller);
        Assert.Equal("Rise", State(animator));
        Assert.Equal(0.25f, animator.GetFloat("Speed"));

        animator.SetTrigger("Go");
        animator.SetFloat("Speed", 3f);
        animator.SetBool("Alive", false);
        Step(30);
        Assert.Equal("Walk", State(animator));
        // Walk has no transition that could use the trigger, so it is still set when Rebind is
        // called and must be cleared by it.
        animator.SetTrigger("Go");

        animator.Rebind();

        Assert.Equal("Rise", State(animator));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0.25f, animator.GetFloat("Speed"));
        Assert.True(animator.GetBool("Alive"));
        Assert.False(animator.GetBool("Go"));
        // A trigger that had survived Rebind would take the machine from Rise to Walk in this
        // step.
        Step();
        Assert.Equal("Rise", State(animator));
    }

    [Fact]
    public void Speed_zero_freezes_time_and_events_and_a_switched_off_animator_keeps_its_state()
    {
        var controller = new AnimatorController();
        var loop = controller.baseStateMachine.AddState("Loop", new PoseClip("loop", 1f, true, (_, _) => { }));
        int fired = 0;
        loop.AddEvent(0.5f, _ => fired++);
        var animator = Make(controller);
        // 15 steps bring the state to 0.25, short of the event at 0.5, so any call counted while
        // time stands still would be wrong.
        Step(15);
        float at = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;

        animator.speed = 0f;
        Step(120);
        // Compared without a tolerance: at speed 0 the time may not move at all.
        Assert.Equal(at, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0, fired);

        animator.speed = 1f;
        animator.enabled = false;
        Step(120);
        Assert.Equal(at, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0, fired);

        animator.enabled = true;
        // Half a second leads from 0.25 to 0.75 and passes the event once. The two seconds spent
        // switched off are not made up for.
        Step(30);
        Assert.Equal(1, fired);
        Assert.Equal(at + 0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-3f);

        animator.speed = 2f;
        // At double speed 30 steps are a whole second, so the time has grown by 0.5 + 1 since it
        // was read.
        Step(30);
        Assert.Equal(at + 1.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-3f);
    }

    /// <summary>
    /// The calls are the moments passed, not the frames. One frame of 2.2 seconds passes 0.5 and
    /// 1.5 but not 2.5, so 2 calls; 130 frames last about 2.17 seconds and meet the start at 0, 1
    /// and 2, so 3; 59 frames end just before 1, so none.
    /// </summary>
    [Theory]
    // clip loops, event time, frame length, frames, expected calls
    [InlineData(true, 0.5f, 1f / 60f, 180, 3)]
    [InlineData(true, 0.5f, 2.2f, 1, 2)]      // one long frame jumps over the moment twice
    [InlineData(true, 0f, 1f / 60f, 1, 1)]    // a moment at the very start fires on entering
    [InlineData(true, 0f, 1f / 60f, 130, 3)]
    [InlineData(true, 1f, 1f / 60f, 59, 0)]
    [InlineData(false, 0.5f, 1f / 60f, 300, 1)] // a clip that does not loop passes it once
    [InlineData(false, 0.5f, 10f, 1, 1)]
    public void Animation_events_fire_once_each_time_the_state_passes_their_moment(bool loop, float at, float frame, int frames, int expected)
    {
        var controller = new AnimatorController();
        var state = controller.baseStateMachine.AddState("S", new PoseClip("one second", 1f, loop, (_, _) => { }));
        var calls = new List<Animator>();
        // The list's own Add is the handler, which records the animator that each call is given.
        state.AddEvent(at, calls.Add, "Strike");
        var animator = Make(controller);

        Step(frames, frame);

        Assert.Equal(expected, calls.Count);
        Assert.All(calls, a => Assert.Same(animator, a));
    }

    [Fact]
    public void A_failing_event_or_behaviour_is_logged_and_the_animator_goes_on()
    {
        var controller = new AnimatorController();
        var state = controller.baseStateMachine.AddState("S", new PoseClip("one second", 1f, true, (_, _) => { }));
        state.AddEvent(0.25f, _ => throw new InvalidOperationException("broken blow"), "Blow");
        state.AddStateMachineBehaviour<Failing>();
        var animator = Make(controller);

        // One second of steps: the event throws once, at 0.25, and the behaviour throws in every
        // update.
        Step(60);

        Assert.True(Log.Contains("broken blow"));
        Assert.True(Log.Contains("broken update"));
        // The time has still gone through a full second, so neither exception cut a step short or
        // stopped the animator.
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.02f);
    }

    sealed class Failing : StateMachineBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
            => throw new InvalidOperationException("broken update");
    }

    [Fact]
    public void Play_jumps_to_a_state_and_a_copied_animator_runs_on_its_own()
    {
        var controller = new AnimatorController();
        var m = controller.baseStateMachine;
        m.AddState("A");
        m.AddState("B");
        var animator = Make(controller);
        animator.Play("B", 0, 0.25f);
        Step();
        Assert.Equal("B", State(animator));

        var copy = EngineObject.Instantiate(animator.gameObject).GetComponent<Animator>()!;
        // The copy starts in the default state A although the original is in B.
        Assert.Equal("A", State(copy));
        // Play takes the full path with the layer's name as well as the bare state name. Sending
        // the two animators in opposite directions would expose any state they shared.
        copy.Play("Base Layer.B");
        animator.Play("A");
        Step();
        Assert.Equal("A", State(animator));
        Assert.Equal("B", State(copy));
    }

    [Fact]
    public void Unknown_parameters_are_reported_once_and_read_as_zero()
    {
        // The controller has neither parameters nor states, and attaching it must still work.
        var animator = Make(new AnimatorController());
        animator.SetFloat("Nope", 2f);
        animator.SetFloat("Nope", 3f);

        Assert.Equal(0f, animator.GetFloat("Nope"));
        // Two writes and one read of the unknown name leave a single line, so a script that sets
        // it in every frame does not flood the log.
        Assert.Single(Log.History, l => l.Contains("'Nope'"));
    }
}
