/*
 * Checks that animation parameters set on one object reach another through the state
 * NetworkAnimationSync writes and reads. Figure builds both ends alike, and the test hands the
 * written bytes straight to the copy's reader, so no connection is involved.
 */
using NetProto;
using Platform.Animation;
using Platform.Core;
using Platform.Networking;

namespace Platform.Tests.Networking;

public class AnimationSyncTests : EngineTest
{
    static (Animator animator, NetworkAnimationSync sync) Figure(string name)
    {
        var controller = new AnimatorController();
        controller.AddParameter("Speed", 0f);
        controller.AddParameter("Dead", false);
        controller.AddParameter("Weapon", 0);
        controller.AddLayer("Base").stateMachine.AddState("Idle");
        var go = new GameObject(name);
        // The animator sits on a child while the sync component goes on the parent, so the sync
        // has to search below its own object to find it.
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        var animator = body.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var sync = go.AddComponent<NetworkAnimationSync>()
            .Add("Speed", AnimationParameterKind.Float)
            .Add("Dead", AnimationParameterKind.Bool)
            .Add("Weapon", AnimationParameterKind.Int);
        return (animator, sync);
    }

    [Fact]
    public void The_state_machine_below_the_object_is_what_travels()
    {
        // Both figures register the same parameters in the same order, so writer and reader agree
        // on what is sent.
        var (ownerAnimator, owner) = Figure("mine");
        var (copyAnimator, copy) = Figure("theirs");
        ownerAnimator.SetBool("Dead", true);
        ownerAnimator.SetInteger("Weapon", 3);
        ownerAnimator.SetFloat("Speed", 2.5f);

        var writer = new PacketWriter();
        owner.WriteState(writer);
        copy.ReadState(new PacketReader(writer.ToArray()), 0.1f);

        Assert.Same(ownerAnimator, owner.Animator);
        Assert.True(copyAnimator.GetBool("Dead"));
        Assert.Equal(3, copyAnimator.GetInteger("Weapon"));
    }
}
