namespace Platform.Animation;

/// <summary>
/// One layer of a controller: its own state machine, running side by side with the other layers. A later
/// layer's pose overrides the earlier layers' on the parts its clips move, by its weight.
/// </summary>
public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name)
    {
        this.name = name;
        stateMachine = new AnimatorStateMachine(name, null, name);
    }

    public string name { get; }
    public AnimatorStateMachine stateMachine { get; }

    /// <summary>The weight the layer starts with (the first layer always counts fully).</summary>
    public float defaultWeight { get; set; } = 1f;

    /// <summary>The parts this layer may move (all when none are given), for a layer of the arms over walking legs.</summary>
    public IReadOnlyCollection<string>? mask { get; set; }

    public override string ToString() => name;
}
