namespace Platform.Animation;

/// <summary>
/// A callback at a moment of a state, as a fraction of its length (0.5 is half way). It fires once each
/// time the state's time passes that moment (once per loop for looping states), also when a long frame
/// jumps over it.
/// </summary>
public sealed class AnimatorStateEvent
{
    internal AnimatorStateEvent(float time, Action<Animator> callback, string name)
    {
        this.time = time;
        this.callback = callback;
        this.name = name;
    }

    public float time { get; }
    public string name { get; }
    internal Action<Animator> callback { get; }

    public override string ToString() => $"event {name} at {time:0.###}";
}
