namespace Platform.Animation;

/// <summary>
/// A way from one state (or from any state, or from a state machine's entry) to another state or into a
/// state machine. It is taken when all its conditions hold and, with <see cref="hasExitTime"/>, when the
/// source state reaches <see cref="exitTime"/> (a fraction of its length: below 1 it is met once each loop,
/// from 1 on it is met from then on). A transition with neither conditions nor exit time is never taken.
/// <see cref="duration"/> cross-fades from the old pose to the new; during the cross-fade no other
/// transition starts on that layer.
/// </summary>
public sealed class AnimatorStateTransition
{
    readonly List<AnimatorCondition> conditionList = new();

    internal AnimatorStateTransition(AnimatorState? destinationState, AnimatorStateMachine? destinationStateMachine)
    {
        this.destinationState = destinationState;
        this.destinationStateMachine = destinationStateMachine;
    }

    public AnimatorState? destinationState { get; }
    public AnimatorStateMachine? destinationStateMachine { get; }
    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    public string name { get; set; } = "";
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1f;

    /// <summary>Cross-fade length: seconds when <see cref="hasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float duration { get; set; }
    public bool hasFixedDuration { get; set; } = true;

    /// <summary>Where the destination state starts, as a fraction of its length.</summary>
    public float offset { get; set; }

    /// <summary>For transitions from any state: may it restart the state the layer is already in.</summary>
    public bool canTransitionToSelf { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditionList.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }

    /// <summary>Sets exit time (and turns it on), for building in one expression.</summary>
    public AnimatorStateTransition WithExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        duration = seconds;
        hasFixedDuration = true;
        return this;
    }

    public override string ToString()
        => $"-> {destinationState?.name ?? destinationStateMachine?.name ?? "?"}" + (conditionList.Count > 0 ? $" when {string.Join(" and ", conditionList)}" : "");
}
