namespace Platform.Animation;

/// <summary>
/// What a layer plays: the state's names, its time as a fraction of its length (it keeps growing: 2.5 is
/// half way through the third pass), its length in seconds and its speed.
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed)
    {
        this.state = state;
        this.normalizedTime = normalizedTime;
        this.speed = speed;
    }

    /// <summary>The state itself; none when the layer has no states.</summary>
    public AnimatorState? state { get; }
    public string name => state?.name ?? "";
    public string fullPath => state?.fullPath ?? "";
    public string tagName => state?.tag ?? "";
    public float normalizedTime { get; }
    public float length => state?.length ?? 0f;
    public float speed { get; }
    public bool loop => state?.loop ?? false;

    /// <summary>True for the state's own name or its full path ("Base Layer.Movement").</summary>
    public bool IsName(string name) => state is not null && (state.name == name || state.fullPath == name);

    public bool IsTag(string tag) => state is not null && state.tag == tag;

    public override string ToString() => state is null ? "no state" : $"{state.fullPath} at {normalizedTime:0.###}";
}
