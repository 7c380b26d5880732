namespace Platform.Animation;

/// <summary>
/// The states of a layer, possibly grouped into sub-state machines. A machine is entered through its entry:
/// the first entry transition whose conditions hold, else its <see cref="defaultState"/>. Transitions from
/// "any state" belong to the layer's top machine and are tried before the current state's own.
/// Behaviours on a machine hear <see cref="StateMachineBehaviour.OnStateMachineEnter"/> and
/// <see cref="StateMachineBehaviour.OnStateMachineExit"/>, and the state calls of every state inside it.
/// </summary>
public sealed class AnimatorStateMachine
{
    readonly List<AnimatorState> stateList = new();
    readonly List<AnimatorStateMachine> machineList = new();
    readonly List<AnimatorStateTransition> anyList = new();
    readonly List<AnimatorStateTransition> entryList = new();
    readonly List<StateMachineBehaviour> behaviourList = new();
    readonly string layerName;

    internal AnimatorStateMachine(string name, AnimatorStateMachine? parent, string layerName)
    {
        this.name = name;
        this.parent = parent;
        this.layerName = layerName;
    }

    public string name { get; }
    public AnimatorStateMachine? parent { get; }

    /// <summary>"Base Layer" for a layer's machine, "Base Layer.Idles" for one inside it.</summary>
    public string fullPath => parent is null ? layerName : $"{parent.fullPath}.{name}";

    /// <summary>Where the machine starts; the first state added when not set.</summary>
    public AnimatorState? defaultState { get; set; }

    public IReadOnlyList<AnimatorState> states => stateList;
    public IReadOnlyList<AnimatorStateMachine> stateMachines => machineList;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyList;
    public IReadOnlyList<AnimatorStateTransition> entryTransitions => entryList;
    public IReadOnlyList<StateMachineBehaviour> behaviours => behaviourList;

    public AnimatorState AddState(string name, PoseClip? motion = null)
    {
        if (stateList.Any(s => s.name == name))
            throw new ArgumentException($"{fullPath} already has a state named '{name}'", nameof(name));
        var state = new AnimatorState(name, this) { motion = motion };
        stateList.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorStateMachine AddStateMachine(string name)
    {
        var machine = new AnimatorStateMachine(name, this, layerName);
        machineList.Add(machine);
        return machine;
    }

    /// <summary>A transition that can leave whatever state the layer is in (kept on the layer's top machine).</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, null);
        Top.anyList.Add(t);
        return t;
    }

    /// <summary>A way in through this machine's entry, tried in order before the default state.</summary>
    public AnimatorStateTransition AddEntryTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, null);
        entryList.Add(t);
        return t;
    }

    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviourList.Add(b);
        return b;
    }

    /// <summary>The state with this name here or in a sub-state machine, or with this full path.</summary>
    public AnimatorState? FindState(string nameOrPath)
    {
        foreach (var s in stateList)
            if (s.name == nameOrPath || s.fullPath == nameOrPath) return s;
        foreach (var m in machineList)
            if (m.FindState(nameOrPath) is { } found) return found;
        return null;
    }

    /// <summary>Every state here and below, depth first.</summary>
    public IEnumerable<AnimatorState> AllStates()
    {
        foreach (var s in stateList) yield return s;
        foreach (var m in machineList)
            foreach (var s in m.AllStates()) yield return s;
    }

    internal IEnumerable<AnimatorStateMachine> SelfAndDescendants()
    {
        yield return this;
        foreach (var m in machineList)
            foreach (var d in m.SelfAndDescendants()) yield return d;
    }

    AnimatorStateMachine Top => parent?.Top ?? this;

    public override string ToString() => fullPath;
}
