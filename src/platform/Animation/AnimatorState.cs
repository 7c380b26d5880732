namespace Platform.Animation;

/// <summary>
/// A state of a layer: the pose clip it plays (<see cref="motion"/>), at a <see cref="speed"/>, with its
/// outgoing transitions (tried in the order they were added), its events and its behaviours.
/// </summary>
public sealed class AnimatorState
{
    readonly List<AnimatorStateTransition> transitionList = new();
    readonly List<AnimatorStateEvent> eventList = new();
    readonly List<StateMachineBehaviour> behaviourList = new();

    internal AnimatorState(string name, AnimatorStateMachine machine)
    {
        this.name = name;
        this.machine = machine;
    }

    public string name { get; }
    public string tag { get; set; } = "";

    /// <summary>The state machine the state belongs to.</summary>
    public AnimatorStateMachine machine { get; }

    /// <summary>"Base Layer.Idle", or with sub-state machines "Base Layer.Idles.Idle0".</summary>
    public string fullPath => $"{machine.fullPath}.{name}";

    /// <summary>The pose clip played; a state without one leaves the figure as the other layers put it.</summary>
    public PoseClip? motion { get; set; }

    /// <summary>Multiplies the state's playing speed (on top of the animator's).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Seconds for one pass of the state: its clip's length, or 1 without a clip.</summary>
    public float length => motion is { length: > 0f } clip ? clip.length : 1f;

    /// <summary>States without a clip count as looping: their time keeps running round.</summary>
    public bool loop => motion?.loop ?? true;

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;
    public IReadOnlyList<AnimatorStateEvent> events => eventList;
    public IReadOnlyList<StateMachineBehaviour> behaviours => behaviourList;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, null);
        transitionList.Add(t);
        return t;
    }

    /// <summary>A transition into a sub-state machine: it enters through that machine's entry.</summary>
    public AnimatorStateTransition AddTransition(AnimatorStateMachine destination)
    {
        var t = new AnimatorStateTransition(null, destination);
        transitionList.Add(t);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> each time the state passes <paramref name="normalizedTime"/> (0 to 1).</summary>
    public AnimatorStateEvent AddEvent(float normalizedTime, Action<Animator> callback, string name = "")
    {
        ArgumentNullException.ThrowIfNull(callback);
        var e = new AnimatorStateEvent(Math.Clamp(normalizedTime, 0f, 1f), callback, name);
        eventList.Add(e);
        return e;
    }

    /// <summary>
    /// Attaches a behaviour; the returned object is the template whose fields each animator's own copy starts
    /// from (every animator gets its own copy, as the controller is shared).
    /// </summary>
    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviourList.Add(b);
        return b;
    }

    public override string ToString() => fullPath;
}
