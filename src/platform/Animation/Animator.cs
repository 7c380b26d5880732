using Platform.Core;
using Platform.Diagnostics;

namespace Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one object: its parameter values, the state each layer is
/// in, the behaviours' own copies, and the pose of the figure's <see cref="PoseRig"/> (found on the object or
/// below it). It steps in the Update phase after navigation (<see cref="Runtime.FrameOrder.Animation"/>), by the frame time
/// times <see cref="speed"/>; at speed 0 nothing moves on: times, cross-fades, events and transitions wait.
/// A switched-off animator keeps its states and parameters and goes on from them when switched on;
/// <see cref="Rebind"/> returns it to its default states. A copy made by Instantiate starts afresh from its
/// controller's defaults.
/// </summary>
public sealed class Animator : Behaviour, Networking.IAnimationParameters
{
    static readonly StateMachineBehaviour[] noBehaviours = [];

    AnimatorController? controller;
    AnimatorParameters? values;
    AnimatorLayerRuntime[] layers = [];
    Dictionary<object, StateMachineBehaviour[]> behaviours = new(ReferenceEqualityComparer.Instance);
    List<StateMachineBehaviour> allBehaviours = new();
    readonly Pose finalPose = new();
    PoseRig? rigValue;
    bool rigSearched;
    int builtFor;

    /// <summary>The state machine definition; setting it starts every layer in its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            Build();
        }
    }

    /// <summary>Playing speed of every layer; 0 freezes the animator.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The figure the poses move: the rig on this object or below it unless set.</summary>
    public PoseRig? rig
    {
        get => FindRig(rememberMiss: false);
        set
        {
            rigValue = value;
            rigSearched = true;
        }
    }

    public int layerCount => layers.Length;

    public AnimatorControllerParameter[] parameters => Values?.Definitions.ToArray() ?? [];

    public int parameterCount => Values?.Definitions.Count ?? 0;

    public string GetLayerName(int layerIndex) => Layer(layerIndex)?.name ?? "";

    public int GetLayerIndex(string layerName) => Array.FindIndex(layers, l => l.name == layerName);

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex)?.weight ?? 0f;

    /// <summary>How strongly a layer's pose overrides those below it (the first layer always counts fully).</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (layerIndex > 0 && Layer(layerIndex) is { } layer) layer.weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetFloat(string name) => Values?.Get(name, AnimatorControllerParameterType.Float) ?? 0f;
    public void SetFloat(string name, float value) => Values?.Set(name, AnimatorControllerParameterType.Float, value);
    public int GetInteger(string name) => (int)(Values?.Get(name, AnimatorControllerParameterType.Int) ?? 0f);
    public void SetInteger(string name, int value) => Values?.Set(name, AnimatorControllerParameterType.Int, value);

    /// <summary>A bool parameter, or whether a trigger is set and not yet used.</summary>
    public bool GetBool(string name) => (Values?.Get(name, AnimatorControllerParameterType.Bool) ?? 0f) != 0f;
    public void SetBool(string name, bool value) => Values?.Set(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken (which sets it back), or until reset.</summary>
    public void SetTrigger(string name) => Values?.Set(name, AnimatorControllerParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Values?.Set(name, AnimatorControllerParameterType.Trigger, 0f);

    public bool HasParameter(string name) => Values?.Has(name) ?? false;

    /// <summary>The state a layer plays (during a cross-fade, the one it is leaving).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Layer(layerIndex)?.CurrentInfo ?? default;

    /// <summary>During a cross-fade, the state a layer is going to; otherwise no state.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Layer(layerIndex)?.NextInfo ?? default;

    public bool IsInTransition(int layerIndex) => Layer(layerIndex)?.IsInTransition ?? false;

    /// <summary>Jumps to a state (by name or full path) at the next step, at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Request(stateName, layer, normalizedTime, 0f);

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>, from the next step on.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0) => Request(stateName, layer, 0f, seconds);

    /// <summary>Back to the default states at time 0 and the parameters' default values; the figure takes the starting pose at once.</summary>
    public void Rebind()
    {
        EnsureOwnRuntime();
        values?.Reset();
        foreach (var layer in layers) layer.Reset();
        ApplyPose();
    }

    /// <summary>Steps the animator by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) now.</summary>
    public void Update(float deltaTime)
    {
        EnsureOwnRuntime();
        float dt = deltaTime * speed;
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        for (int i = 0; i < layers.Length; i++) layers[i].Step(dt);
        // From the first step on, an object without a rig is known to have none (no search every frame).
        FindRig(rememberMiss: true);
        ApplyPose();
    }

    /// <summary>This animator's copy of the first behaviour of type T.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour => allBehaviours.OfType<T>().FirstOrDefault();

    public T[] GetBehaviours<T>() where T : StateMachineBehaviour => allBehaviours.OfType<T>().ToArray();

    protected internal override void Awake() => EnsureOwnRuntime();

    protected internal override void OnEnable() => Animators.Register(this);

    protected internal override void OnDisable() => Animators.Unregister(this);

    internal bool Check(AnimatorCondition c)
    {
        if (values is null || !values.TryGet(c.parameter, out var type, out float value)) return false;
        return c.mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > c.threshold,
            AnimatorConditionMode.Less => value < c.threshold,
            AnimatorConditionMode.Equals => type == AnimatorControllerParameterType.Int ? (int)value == (int)c.threshold : value == c.threshold,
            AnimatorConditionMode.NotEqual => type == AnimatorControllerParameterType.Int ? (int)value != (int)c.threshold : value != c.threshold,
            _ => false,
        };
    }

    internal void ConsumeTrigger(string name) => values?.Consume(name);

    internal StateMachineBehaviour[] BehavioursOf(object stateOrMachine)
        => behaviours.TryGetValue(stateOrMachine, out var list) ? list : noBehaviours;

    internal void Report(string what, Exception e) => Log.Error($"animator on '{name}': {what} failed: {e}");

    void Request(string stateName, int layerIndex, float normalizedTime, float fade)
    {
        EnsureOwnRuntime();
        var layer = Layer(layerIndex);
        var state = controller is null || layer is null ? null : controller.layers[layerIndex].stateMachine.FindState(stateName);
        if (layer is null || state is null)
        {
            Log.Warning($"animator on '{name}': no state '{stateName}' in layer {layerIndex}");
            return;
        }
        layer.RequestPlay(state, normalizedTime, fade);
    }

    AnimatorParameters? Values
    {
        get
        {
            EnsureOwnRuntime();
            return values;
        }
    }

    AnimatorLayerRuntime? Layer(int index)
    {
        EnsureOwnRuntime();
        return index >= 0 && index < layers.Length ? layers[index] : null;
    }

    /// <summary>A copy made by Instantiate shares the original's run-time objects until it builds its own.</summary>
    void EnsureOwnRuntime()
    {
        if (builtFor != InstanceId) Build();
    }

    void Build()
    {
        builtFor = InstanceId;
        behaviours = new Dictionary<object, StateMachineBehaviour[]>(ReferenceEqualityComparer.Instance);
        allBehaviours = new List<StateMachineBehaviour>();
        if (controller is null)
        {
            values = null;
            layers = [];
            return;
        }
        values = new AnimatorParameters(controller, gameObject?.name ?? "");
        var copies = new Dictionary<StateMachineBehaviour, StateMachineBehaviour>(ReferenceEqualityComparer.Instance);
        StateMachineBehaviour[] Own(IReadOnlyList<StateMachineBehaviour> templates)
        {
            var list = new StateMachineBehaviour[templates.Count];
            for (int i = 0; i < list.Length; i++)
            {
                if (!copies.TryGetValue(templates[i], out var copy))
                {
                    copy = templates[i].CopyForAnimator();
                    copies[templates[i]] = copy;
                    allBehaviours.Add(copy);
                }
                list[i] = copy;
            }
            return list;
        }
        foreach (var layer in controller.layers)
        {
            foreach (var machine in layer.stateMachine.SelfAndDescendants())
            {
                if (machine.behaviours.Count > 0) behaviours[machine] = Own(machine.behaviours);
                foreach (var state in machine.states)
                {
                    // A state hears its own behaviours and those of every machine it lies in, outermost first.
                    var chain = new List<StateMachineBehaviour>();
                    var machines = new List<AnimatorStateMachine>();
                    for (var m = state.machine; m is not null; m = m.parent) machines.Insert(0, m);
                    foreach (var m in machines) chain.AddRange(Own(m.behaviours));
                    chain.AddRange(Own(state.behaviours));
                    if (chain.Count > 0) behaviours[state] = chain.ToArray();
                }
            }
        }
        layers = new AnimatorLayerRuntime[controller.layers.Count];
        for (int i = 0; i < layers.Length; i++) layers[i] = new AnimatorLayerRuntime(this, i, controller.layers[i]);
        ApplyPose();
    }

    PoseRig? FindRig(bool rememberMiss)
    {
        if (rigValue is not null || rigSearched || gameObject is null) return rigValue;
        rigValue = GetComponent<PoseRig>() ?? GetComponentInChildren<PoseRig>(includeInactive: true);
        rigSearched = rigValue is not null || rememberMiss;
        return rigValue;
    }

    void ApplyPose()
    {
        if (layers.Length == 0 || rig is not { } figure) return;
        finalPose.CopyFrom(layers[0].pose);
        for (int i = 1; i < layers.Length; i++) finalPose.Overlay(layers[i].pose, layers[i].weight, layers[i].mask);
        figure.Apply(finalPose);
    }
}
