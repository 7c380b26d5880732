/*
 * Checks the calls that an Animator makes to the StateMachineBehaviours on its states and
 * machines: their order, their number per step, and on which copy they land. Recorder writes every
 * call as a line into the shared static list, which the constructor empties before each test; the
 * tests build a controller, let Make attach it to a new object, advance frames with Step and
 * compare the list. A step is a sixtieth of a second, so 15 steps make a quarter second. The last
 * test uses a navigation agent to check the order of systems within one frame.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Navigation;
using M = Platform.Animation.AnimatorConditionMode;

namespace Platform.Tests.Animation;

public class BehaviourTests : EngineTest
{
    /// <summary>
    /// Static because an animator runs its own copies of the behaviours, and copies and tests must
    /// write to and read from one list.
    /// </summary>
    static readonly List<string> calls = new();

    sealed class Recorder : StateMachineBehaviour
    {
        /// <summary>
        /// Set on the behaviour in the controller and carried over to each animator's copy, so that
        /// a line tells which behaviour was called.
        /// </summary>
        public string label = "";
        /// <summary>
        /// Counts per copy, unlike the shared list, so two animators can be told apart.
        /// </summary>
        public int updates;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => calls.Add($"enter {label} {stateInfo.name}");
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            updates++;
            calls.Add($"update {label} {stateInfo.name}");
        }
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => calls.Add($"exit {label} {stateInfo.name}");
        public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine stateMachine) => calls.Add($"machine enter {label} {stateMachine.name}");
        public override void OnStateMachineExit(Animator animator, AnimatorStateMachine stateMachine) => calls.Add($"machine exit {label} {stateMachine.name}");
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this removes the lines left by
    /// the previous one.
    /// </summary>
    public BehaviourTests() => calls.Clear();

    static Animator Make(AnimatorController controller)
    {
        var animator = new GameObject("Figure").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// Go switches from A to B without a fade; Back returns over fadeBack seconds, where 0 means at
    /// once. Each state has its own labelled Recorder.
    /// </summary>
    static AnimatorController TwoStates(float fadeBack)
    {
        var controller = new AnimatorController();
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Back", AnimatorControllerParameterType.Trigger);
        var m = controller.baseStateMachine;
        var a = m.AddState("A");
        var b = m.AddState("B");
        a.AddStateMachineBehaviour<Recorder>().label = "a";
        b.AddStateMachineBehaviour<Recorder>().label = "b";
        a.AddTransition(b).AddCondition(M.If, 0f, "Go");
        b.AddTransition(a).AddCondition(M.If, 0f, "Back").WithDuration(fadeBack);
        return controller;
    }

    /// <summary>The calls so far, with runs of the same call written once with their count.</summary>
    static string Runs() => string.Join('|', calls.Aggregate(new List<(string call, int n)>(), (runs, c) =>
    {
        // A call equal to the last run raises its count, any other starts a new run: three updates
        // in a row become "update a A x3", while the same call after a different one is listed
        // again.
        if (runs.Count > 0 && runs[^1].call == c) runs[^1] = (c, runs[^1].n + 1);
        else runs.Add((c, 1));
        return runs;
    }).Select(r => r.n == 1 ? r.call : $"{r.call} x{r.n}"));

    [Fact]
    public void Behaviours_hear_enter_then_an_update_every_step_then_exit()
    {
        var animator = Make(TwoStates(fadeBack: 0f));
        Step(3);
        animator.SetTrigger("Go");
        Step(10);
        animator.SetTrigger("Back");
        Step(5);

        // The step that takes a transition updates the new state and no longer the old one, so the
        // 3, 10 and 5 steps show up as exactly 3, 10 and 5 updates.
        Assert.Equal("enter a A|update a A x3|exit a A|enter b B|update b B x10|exit b B|enter a A|update a A x5", Runs());
    }

    [Fact]
    public void In_a_cross_fade_the_next_state_is_entered_at_its_start_and_the_old_one_left_at_its_end()
    {
        var animator = Make(TwoStates(fadeBack: 0.25f));
        animator.SetTrigger("Go");
        Step(5);
        // Drops the lines of the way into B, so the indexes below count from the start of the
        // fade.
        calls.Clear();
        animator.SetTrigger("Back");

        Step(20);

        int enter = calls.IndexOf("enter a A"), exit = calls.IndexOf("exit b B");
        Assert.Equal(0, enter);
        // Both play during the fade: 15 frames of a quarter second, each updating B and then A.
        Assert.Equal(Enumerable.Repeat(new[] { "update b B", "update a A" }, 15).SelectMany(x => x), calls.Skip(1).Take(30));
        // One enter line plus 15 steps with two updates each fill indexes 0 to 30, so the exit of
        // B is at 31. Of the 20 steps 5 are left, and in those A is updated alone.
        Assert.Equal(31, exit);
        Assert.DoesNotContain("update b B", calls.Skip(exit));
        Assert.Equal(5, calls.Skip(exit).Count(c => c == "update a A"));
    }

    [Fact]
    public void Each_animator_has_its_own_copies_of_the_behaviours()
    {
        var controller = new AnimatorController();
        var recorder = controller.baseStateMachine.AddState("A").AddStateMachineBehaviour<Recorder>();
        recorder.label = "template";
        var one = Make(controller);
        var two = Make(controller);

        Step(10);
        // The second animator stops after 10 steps while the first goes on to 15; a shared copy
        // would show the same count for both.
        two.enabled = false;
        Step(5);

        var first = one.GetBehaviour<Recorder>()!;
        var second = two.GetBehaviour<Recorder>()!;
        Assert.NotSame(first, second);
        Assert.NotSame(recorder, first);
        Assert.Equal("template", second.label);
        Assert.Equal(15, first.updates);
        Assert.Equal(10, second.updates);
        // The behaviour on the controller is a template: its label is copied, but it is not run
        // itself.
        Assert.Equal(0, recorder.updates);
    }

    /// <summary>Picks the idle variant when its machine is entered, as a chooser of random idle variants does.</summary>
    sealed class PickVariant : StateMachineBehaviour
    {
        public int next = 1;

        /// <summary>
        /// Sets the parameter that the entry transition reads afterwards. The first visit gives 1,
        /// the next (1 + 1) % 2 = 0, and so on in turn.
        /// </summary>
        public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine stateMachine)
        {
            animator.SetInteger("IdleIndex", next);
            next = (next + 1) % 2;
        }
    }

    [Fact]
    public void A_sub_state_machine_is_entered_through_its_entry_after_its_behaviours_have_set_the_parameters()
    {
        var controller = new AnimatorController();
        controller.AddParameter("IdleIndex", 0);
        controller.AddParameter("Idle", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Chase", AnimatorControllerParameterType.Trigger);
        var m = controller.baseStateMachine;
        var chase = m.AddState("Chase");
        var idles = m.AddStateMachine("Idles");
        var idle0 = idles.AddState("Idle0");
        var idle1 = idles.AddState("Idle1");
        // Idle1 is entered when IdleIndex is 1, otherwise the machine falls back to Idle0, its
        // first state. The parameter starts at 0, so reaching Idle1 on the first visit proves that
        // the behaviour ran before the entry was decided.
        idles.AddEntryTransition(idle1).AddCondition(M.Equals, 1f, "IdleIndex");
        idles.AddStateMachineBehaviour<PickVariant>();
        idles.AddStateMachineBehaviour<Recorder>().label = "idles";
        chase.AddTransition(idles).AddCondition(M.If, 0f, "Idle");
        idle0.AddTransition(chase).AddCondition(M.If, 0f, "Chase");
        idle1.AddTransition(chase).AddCondition(M.If, 0f, "Chase");
        var animator = Make(controller);
        Step();

        animator.SetTrigger("Idle");
        Step();
        Assert.Equal("Idle1", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idles.Idle1"));

        animator.SetTrigger("Chase");
        Step();
        animator.SetTrigger("Idle");
        Step();
        Assert.Equal("Idle0", animator.GetCurrentAnimatorStateInfo(0).name);
        // A behaviour on a machine also hears the calls of the states inside it. The machine is
        // entered before its state and left after it; updates are filtered out because their
        // number is not the point here.
        Assert.Equal(
            ["machine enter idles Idles", "enter idles Idle1", "exit idles Idle1", "machine exit idles Idles", "machine enter idles Idles", "enter idles Idle0"],
            calls.Where(c => !c.StartsWith("update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Animators_step_after_the_agents_in_a_frame()
    {
        var builder = new NavMeshBuilder();
        builder.AddFloor(Vector3.Zero, new Vector2(10f, 10f));
        NavMesh.AddNavMeshData(builder.Build());
        var go = new GameObject("Walker");
        var agent = go.AddComponent<NavMeshAgent>();
        agent.acceleration = 0f;
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.baseStateMachine.AddState("Move").AddStateMachineBehaviour<ReadsPosition>();
        animator.runtimeAnimatorController = controller;
        agent.SetDestination(new Vector3(3f, 0f, 0f));

        Step();

        // The behaviour notes the position during the animator's update. It equals the final
        // position just when the agent has moved first; in the other order it would still be the
        // starting 0.
        Assert.Equal(go.transform.position.X, animator.GetBehaviour<ReadsPosition>()!.seen, 1e-6f);
        // Rules out that both values agree merely because the walker stood still.
        Assert.True(go.transform.position.X > 0.05f);
    }

    sealed class ReadsPosition : StateMachineBehaviour
    {
        /// <summary>
        /// Starting at NaN makes the comparison fail if the update was not called, where 0 could
        /// pass for a position.
        /// </summary>
        public float seen = float.NaN;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => seen = animator.transform.position.X;
    }
}
