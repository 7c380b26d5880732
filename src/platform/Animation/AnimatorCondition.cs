namespace Platform.Animation;

/// <summary>One test on a parameter; a transition is possible when all its conditions hold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter);
