/*
 * Checks the poses that an Animator puts on a jointed figure, by measuring where head, hips, hands
 * and feet end up in the world. Figure builds the body and attaches a controller, Playing wraps
 * one clip in a controller, and World, Foot and Hand read positions through the PoseRig. Forward
 * is -z, so a smaller Z is further in front, and the ground is at Y 0. Steps last a sixtieth of a
 * second unless a test passes its own length; a step of 1e-4 seconds refreshes the pose while the
 * clip hardly moves on.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using static Platform.Animation.PoseParts;
using M = Platform.Animation.AnimatorConditionMode;

namespace Platform.Tests.Animation;

public class PoseTests : EngineTest
{
    static readonly Material Plain = new("Plain");

    /// <summary>
    /// Assigning the controller already puts the figure into the first pose, so positions can be
    /// read before any Step.
    /// </summary>
    static (GameObject figure, Animator animator) Figure(AnimatorController controller)
    {
        var figure = PoseFigure.Create("Figure", Plain, Plain, Plain);
        var animator = figure.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (figure, animator);
    }

    /// <summary>
    /// The state takes the clip's name, so Animator.Play can find it by that name; as the single
    /// state it is also the one the machine starts in.
    /// </summary>
    static AnimatorController Playing(PoseClip clip)
    {
        var controller = new AnimatorController();
        controller.baseStateMachine.AddState(clip.name, clip);
        return controller;
    }

    static Vector3 World(GameObject figure, string part) => figure.GetComponent<PoseRig>()![part]!.position;

    /// <summary>
    /// The rig has a joint for the shin but the tests need its far end, so the point 0.45 below the
    /// joint is taken in the shin's own space and turns with it.
    /// </summary>
    static Vector3 Foot(GameObject figure, string shin) => figure.GetComponent<PoseRig>()![shin]!.TransformPoint(new Vector3(0f, -0.45f, 0f));

    /// <summary>
    /// Works like Foot, with the hand 0.31 below the forearm's joint.
    /// </summary>
    static Vector3 Hand(GameObject figure, string forearm) => figure.GetComponent<PoseRig>()![forearm]!.TransformPoint(new Vector3(0f, -0.31f, 0f));

    [Fact]
    public void A_walk_cycle_swings_the_legs_opposite_ways_and_the_arms_against_them()
    {
        var (figure, _) = Figure(Playing(PoseClips.Walk));

        Step(15);   // a quarter of the one-second cycle
        var leftFoot = Foot(figure, LeftShin);
        var rightFoot = Foot(figure, RightShin);
        // Forward is -z: the left foot is out in front, the right one behind, the right hand in front.
        Assert.True(leftFoot.Z < -0.25f && rightFoot.Z > 0.25f, $"feet at {leftFoot} and {rightFoot}");
        // The arms are compared with each other and not with a fixed place: the right hand must be
        // at least 0.2 further forward than the left.
        Assert.True(Hand(figure, RightForearm).Z < Hand(figure, LeftForearm).Z - 0.2f);

        // 15 + 30 = 45 steps are 0.75 of the cycle, where the signs must be reversed.
        Step(30);   // three quarters: the other way round
        Assert.True(Foot(figure, LeftShin).Z > 0.25f && Foot(figure, RightShin).Z < -0.25f);
        Assert.True(Hand(figure, LeftForearm).Z < Hand(figure, RightForearm).Z - 0.2f);
        // The feet stay near the ground while walking.
        Assert.InRange(Foot(figure, LeftShin).Y, -0.05f, 0.25f);
    }

    /// <summary>
    /// Each row gives a clip, the moment in it as a fraction of its length, and the look that
    /// selects the checks below. Attack appears twice, since the raised hands at 0.32 must have
    /// come down by 0.47.
    /// </summary>
    public static TheoryData<string, float, string> Looks => new()
    {
        { "Idle", 0.3f, "standing" },
        { "Run", 0.25f, "leaning forward, a long stride" },
        { "Shamble", 0.5f, "arms out in front" },
        { "Attack", 0.32f, "hands over the head" },
        { "Attack", 0.47f, "hands down in front" },
        { "Punch", 0.45f, "right fist out in front" },
        { "Aim", 0.2f, "both hands out in front" },
        { "Hit", 0.18f, "head thrown back" },
        { "Die", 1f, "lying on the ground" },
        { "Rise", 0f, "under the ground but the hands" },
        { "Rise", 1f, "standing" },
        { "Kneel", 1f, "on the knees" },
        { "Revive", 1f, "standing" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_clips_look_like_what_they_name(string clipName, float at, string look)
    {
        var clip = PoseClips.All[clipName];
        var (figure, animator) = Figure(Playing(clip));
        animator.Play(clipName, 0, at);
        // Applies the pose of the requested moment. A normal step would play on by a sixtieth of a
        // second and measure a later pose.
        Step(1, 1e-4);

        // Moves from the head's joint to a point inside the head. The offset is upwards in the
        // world and does not tilt with the head.
        var head = World(figure, Head) + new Vector3(0f, 0.16f, 0f);
        var hip = World(figure, Body);
        var left = Hand(figure, LeftForearm);
        var right = Hand(figure, RightForearm);
        var leftKnee = World(figure, LeftShin);
        switch (look)
        {
            case "standing":
                Assert.InRange(head.Y, 1.55f, 1.8f);
                Assert.InRange(Foot(figure, LeftShin).Y, -0.03f, 0.08f);
                break;
            case "leaning forward, a long stride":
                Assert.True(head.Z < hip.Z - 0.1f);
                // Takes the distance between the feet without its sign, so it does not matter
                // which leg is in front.
                Assert.True(MathF.Abs(Foot(figure, LeftShin).Z - Foot(figure, RightShin).Z) > 0.8f);
                break;
            case "arms out in front":
            case "both hands out in front":
                Assert.True(left.Z < -0.45f && right.Z < -0.45f, $"hands at {left} and {right}");
                Assert.InRange(left.Y, 1.1f, 1.7f);
                break;
            case "hands over the head":
                Assert.True(left.Y > head.Y && right.Y > head.Y, $"hands at {left}, {right}, head {head}");
                break;
            case "hands down in front":
                Assert.True(left.Y < 1.2f && left.Z < -0.3f);
                break;
            case "right fist out in front":
                // The second condition demands that the right fist is ahead of the left, which
                // tells a punch from two stretched arms.
                Assert.True(right.Z < -0.5f && right.Z < left.Z - 0.2f);
                break;
            case "head thrown back":
                Assert.True(head.Z > 0.05f);
                break;
            case "lying on the ground":
                Assert.InRange(head.Y, -0.1f, 0.35f);
                Assert.InRange(hip.Y, -0.1f, 0.35f);
                // Low head and hips would also fit a heap on the floor; the distance from head to
                // foot makes sure that the body lies at length.
                Assert.True(MathF.Abs(head.Z - Foot(figure, LeftShin).Z) > 1.2f, "stretched out along the ground");
                break;
            case "under the ground but the hands":
                Assert.True(head.Y < 0f);
                Assert.True(left.Y > -0.3f);
                break;
            case "on the knees":
                Assert.InRange(leftKnee.Y, -0.05f, 0.12f);
                Assert.InRange(hip.Y, 0.4f, 0.65f);
                break;
            // A look without checks must fail, or a misspelt row would pass with nothing measured.
            default:
                throw new ArgumentException(look);
        }
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Kneel", AnimatorControllerParameterType.Trigger);
        var m = controller.baseStateMachine;
        // Both clips hold one pose for their whole length, the first being the rest pose, so any
        // change seen during the fade comes from the blend alone.
        var stand = m.AddState("Stand", new PoseClip("Stand", 1f, true, (_, _) => { }));
        var kneel = m.AddState("Kneel", new PoseClip("Knelt", 1f, true, (pose, _) => pose.Move(Body, new Vector3(0f, -0.4f, 0f)).Rotate(LeftShin, -90f)));
        stand.AddTransition(kneel).AddCondition(M.If, 0f, "Kneel").WithDuration(0.5f);
        var (figure, animator) = Figure(controller);
        Step();
        float standing = World(figure, Body).Y;

        animator.SetTrigger("Kneel");
        Step(16);   // the fade starts in the first of these steps: half of it has passed after the others

        // Halfway through the fade the body has sunk by half of 0.4, which is 0.2.
        Assert.Equal(standing - 0.2f, World(figure, Body).Y, 0.005f);
        // The angle is read in the range 0 to 360: half of -90 is -45, which appears as 315, and
        // 315 - 360 gives -45 again.
        Assert.Equal(-45f, figure.GetComponent<PoseRig>()![LeftShin]!.localEulerAngles.X - 360f, 0.5f);
        // 36 steps are more than the 30 of the half-second fade, so the kneeling pose now counts
        // in full.
        Step(20);
        Assert.Equal(standing - 0.4f, World(figure, Body).Y, 1e-3f);
    }

    [Fact]
    public void A_second_layer_overrides_only_the_parts_it_moves_by_its_weight()
    {
        var controller = new AnimatorController();
        controller.baseStateMachine.AddState("Walk", PoseClips.Walk);
        var upper = controller.AddLayer("Arms");
        // Limits the layer to the upper body; without the mask it could also take over the legs
        // that the base layer moves.
        upper.mask = PoseParts.UpperBody;
        upper.stateMachine.AddState("Aim", PoseClips.Aim);
        var (figure, animator) = Figure(controller);
        var rig = figure.GetComponent<PoseRig>()!;

        // Index 1 is the added layer, since the base layer is 0.
        animator.SetLayerWeight(1, 1f);
        Step(15);
        Assert.Equal(88f, rig[RightArm]!.localEulerAngles.X, 1f);
        Assert.True(MathF.Abs(rig[LeftLeg]!.localEulerAngles.X - 26f) < 1f, "the legs still walk");

        animator.SetLayerWeight(1, 0f);
        // The tiny step keeps the walk at its quarter, so the arm must show the walk's own angle
        // for that moment, about 22 degrees in place of 88.
        Step(1, 1e-4);
        Assert.True(MathF.Abs(rig[RightArm]!.localEulerAngles.X - 22f) < 1f, "without the layer the arms swing again");
    }

    [Fact]
    public void Rebind_puts_the_figure_in_the_first_pose_at_once_and_a_copied_figure_moves_its_own_parts()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Up", AnimatorControllerParameterType.Trigger);
        var rise = controller.baseStateMachine.AddState("Rise", PoseClips.Rise);
        var walk = controller.baseStateMachine.AddState("Walk", PoseClips.Walk);
        rise.AddTransition(walk).AddCondition(M.If, 0f, "Up");
        var (figure, animator) = Figure(controller);
        // No Step has run yet, so this also shows that attaching the controller applies the pose.
        Assert.True(World(figure, Head).Y < 0f, "starts under the ground");
        animator.SetTrigger("Up");
        Step(30);
        Assert.True(World(figure, Head).Y > 1.4f);

        // Copied while the original is walking upright, to show that the copy does not take over
        // the current state.
        var copy = EngineObject.Instantiate(figure);
        copy.transform.position = new Vector3(5f, 0f, 0f);
        animator.Rebind();
        // Checked without a Step in between: Rebind itself has to move the parts, or the figure
        // would stand upright for one more frame.
        Assert.True(World(figure, Head).Y < 0f);

        Step(10);
        Assert.True(World(copy, Head).Y < 0f, "the copy starts afresh, rising");
        // The copy was moved to X 5. Had its rig still pointed at the original's parts, its head
        // would be found near X 0.
        Assert.Equal(5f, World(copy, Head).X, 0.3f);
        Assert.True(World(figure, Head).Y < 0f);
    }
}
