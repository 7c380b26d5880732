namespace Platform.Animation;

/// <summary>
/// Code attached to a state or a state machine of a controller. Each <see cref="Animator"/> gets its own copy
/// (a field-by-field copy of the object given back by <c>AddStateMachineBehaviour</c>), so fields may hold
/// per-character state. The calls, for a state the layer enters:
/// <list type="bullet">
/// <item><see cref="OnStateEnter"/> when the layer starts going into it (at the start of a cross-fade);</item>
/// <item><see cref="OnStateUpdate"/> every animation step while it plays, the step it was entered in included;</item>
/// <item><see cref="OnStateExit"/> when the layer has left it (at the end of the cross-fade out of it).</item>
/// </list>
/// On a state machine, the same calls come for every state inside it, and
/// <see cref="OnStateMachineEnter"/> / <see cref="OnStateMachineExit"/> when the layer goes into or out of it;
/// the entry call comes before the machine picks the state to start in, so it can set the parameters that
/// choose it.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateMachineEnter(Animator animator, AnimatorStateMachine stateMachine) { }
    public virtual void OnStateMachineExit(Animator animator, AnimatorStateMachine stateMachine) { }

    internal StateMachineBehaviour CopyForAnimator() => (StateMachineBehaviour)MemberwiseClone();
}
