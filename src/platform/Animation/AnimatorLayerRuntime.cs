namespace Platform.Animation;

/// <summary>
/// One layer of one animator at run time: the state it plays and its time, the cross-fade under way, and
/// the layer's pose. One step: advance the times (firing events), finish a cross-fade that is done or start
/// the first transition that is possible, then the behaviours' updates; then the pose is sampled.
/// </summary>
internal sealed class AnimatorLayerRuntime
{
    const double EntryNudge = 1e-6;

    sealed class Slot
    {
        public Slot(AnimatorState state, double time)
        {
            this.state = state;
            this.time = time;
        }

        public readonly AnimatorState state;
        // Kept in double: a float sum of many short frames falls short of exact times such as an exit at 2.
        public double time;
        // Events exactly at the start time fire on the first step.
        public bool fresh = true;
    }

    readonly Animator animator;
    readonly int index;
    readonly AnimatorStateMachine root;
    readonly Pose currentPose = new(), nextPose = new();
    Slot? current;
    Slot? next;
    float fadeElapsed, fadeLength;
    List<AnimatorStateMachine> exitsAtFadeEnd = new();
    bool started;
    (AnimatorState state, float time, float fade)? pending;

    public AnimatorLayerRuntime(Animator animator, int index, AnimatorControllerLayer layer)
    {
        this.animator = animator;
        this.index = index;
        root = layer.stateMachine;
        name = layer.name;
        mask = layer.mask;
        weight = index == 0 ? 1f : layer.defaultWeight;
        Reset();
    }

    public string name { get; }
    public IReadOnlyCollection<string>? mask { get; }
    public float weight;
    public readonly Pose pose = new();

    public bool IsInTransition => next is not null;

    public AnimatorStateInfo CurrentInfo => current is null ? default : Info(current);
    public AnimatorStateInfo NextInfo => next is null ? default : Info(next);

    /// <summary>Back to the default state at time 0; its enter calls come with the next step.</summary>
    public void Reset()
    {
        var start = Resolve(root, calls: false);
        current = start is null ? null : new Slot(start, 0f);
        next = null;
        fadeElapsed = fadeLength = 0f;
        exitsAtFadeEnd = new List<AnimatorStateMachine>();
        started = false;
        pending = null;
        SamplePose();
    }

    public void RequestPlay(AnimatorState state, float normalizedTime, float fadeSeconds) => pending = (state, normalizedTime, fadeSeconds);

    public void Step(float dt)
    {
        if (current is null) return;
        if (!started)
        {
            started = true;
            foreach (var m in Chain(current.state.machine)) MachineEnter(m);
            Enter(current);
        }
        if (pending is { } play)
        {
            pending = null;
            Jump(play.state, play.time, play.fade);
        }

        double previous = current.time;
        Advance(current, dt);
        if (next is not null)
        {
            Advance(next, dt);
            fadeElapsed += dt;
            if (fadeElapsed >= fadeLength) FinishFade();
        }
        else if (FindTransition(previous, current.time) is { } transition) Start(transition);

        Update(current);
        if (next is not null) Update(next);
        SamplePose();
    }

    void Advance(Slot slot, float dt)
    {
        double previous = slot.fresh ? slot.time - EntryNudge : slot.time;
        slot.fresh = false;
        slot.time += (double)dt * Math.Max(slot.state.speed, 0f) / slot.state.length;
        var events = slot.state.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Passes of the moment in (previous, now]: k + time for whole k from 0 on (for a loop), once otherwise.
            int times = slot.state.loop
                ? (int)(Math.Floor(slot.time - e.time) - Math.Max(Math.Floor(previous - e.time), -1.0))
                : previous < e.time && e.time <= slot.time ? 1 : 0;
            for (int n = 0; n < times; n++)
            {
                try { e.callback(animator); }
                catch (Exception x) { animator.Report($"event {e.name} at {e.time} of {slot.state.fullPath}", x); }
            }
        }
    }

    AnimatorStateTransition? FindTransition(double previous, double now)
    {
        // Indexed loops: this runs for every layer of every animator each frame, and must not allocate.
        var state = current!.state;
        var any = root.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.canTransitionToSelf && t.destinationState == state) continue;
            if (Allows(t, state, previous, now)) return t;
        }
        var own = state.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Allows(own[i], state, previous, now)) return own[i];
        return null;
    }

    bool Allows(AnimatorStateTransition t, AnimatorState source, double previous, double now)
    {
        if (!t.hasExitTime && t.conditions.Count == 0) return false;
        if (t.hasExitTime)
        {
            bool reached = source.loop && t.exitTime < 1f
                ? Math.Floor(now - t.exitTime) > Math.Floor(previous - t.exitTime)
                : now >= t.exitTime;
            if (!reached) return false;
        }
        return ConditionsHold(t);
    }

    bool ConditionsHold(AnimatorStateTransition t)
    {
        var conditions = t.conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!animator.Check(conditions[i])) return false;
        return true;
    }

    void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions) animator.ConsumeTrigger(c.parameter);
    }

    void Start(AnimatorStateTransition t)
    {
        ConsumeTriggers(t);
        var source = current!;
        var from = Chain(source.state.machine);
        List<AnimatorStateMachine> to;
        AnimatorState? destination;
        int common;
        if (t.destinationStateMachine is { } target)
        {
            to = Chain(target);
            int inside = from.IndexOf(target);
            // Going into a machine through its entry counts as entering it, even from a state inside it.
            common = inside >= 0 ? inside : CommonDepth(from, to);
            foreach (var m in to.Skip(common)) MachineEnter(m);
            destination = Resolve(target, calls: true);
            if (destination is null) return;
            var deeper = Chain(destination.machine);
            foreach (var m in deeper.Skip(to.Count)) MachineEnter(m);
        }
        else
        {
            destination = t.destinationState!;
            to = Chain(destination.machine);
            common = CommonDepth(from, to);
            foreach (var m in to.Skip(common)) MachineEnter(m);
        }
        var exits = from.Skip(common).Reverse().ToList();

        float seconds = t.hasFixedDuration ? t.duration : t.duration * source.state.length;
        var arriving = new Slot(destination, t.offset);
        BeginFade(arriving, seconds, exits);
    }

    /// <summary>Play or cross-fade asked for from outside.</summary>
    void Jump(AnimatorState state, float time, float fadeSeconds)
    {
        if (next is not null) FinishFade();
        var from = Chain(current!.state.machine);
        var to = Chain(state.machine);
        int common = CommonDepth(from, to);
        foreach (var m in to.Skip(common)) MachineEnter(m);
        BeginFade(new Slot(state, time), fadeSeconds, from.Skip(common).Reverse().ToList());
    }

    void BeginFade(Slot arriving, float seconds, List<AnimatorStateMachine> exits)
    {
        if (seconds <= 0f)
        {
            Exit(current!);
            foreach (var m in exits) MachineExit(m);
            current = arriving;
            Enter(current);
            return;
        }
        next = arriving;
        fadeElapsed = 0f;
        fadeLength = seconds;
        exitsAtFadeEnd = exits;
        Enter(next);
    }

    void FinishFade()
    {
        var leaving = current!;
        current = next!;
        next = null;
        Exit(leaving);
        foreach (var m in exitsAtFadeEnd) MachineExit(m);
        exitsAtFadeEnd = new List<AnimatorStateMachine>();
    }

    /// <summary>The state a machine starts in: its first entry transition that holds, else its default state.</summary>
    AnimatorState? Resolve(AnimatorStateMachine machine, bool calls)
    {
        foreach (var t in machine.entryTransitions)
        {
            if (t.destinationState is null || !ConditionsHold(t)) continue;
            if (calls) ConsumeTriggers(t);
            return t.destinationState;
        }
        if (machine.defaultState is { } chosen) return chosen;
        foreach (var sub in machine.stateMachines)
            if (Resolve(sub, calls) is { } found) return found;
        return null;
    }

    void SamplePose()
    {
        currentPose.Clear();
        if (current is null)
        {
            pose.Clear();
            return;
        }
        current.state.motion?.Sample(currentPose, (float)current.time);
        if (next is null)
        {
            pose.CopyFrom(currentPose);
            return;
        }
        nextPose.Clear();
        next.state.motion?.Sample(nextPose, (float)next.time);
        Pose.Blend(currentPose, nextPose, fadeLength > 0f ? fadeElapsed / fadeLength : 1f, pose);
    }

    enum Call { Enter, Update, Exit }

    void Enter(Slot slot) => Notify(slot, Call.Enter);
    void Update(Slot slot) => Notify(slot, Call.Update);
    void Exit(Slot slot) => Notify(slot, Call.Exit);

    void Notify(Slot slot, Call call)
    {
        var behaviours = animator.BehavioursOf(slot.state);
        if (behaviours.Length == 0) return;
        var info = Info(slot);
        foreach (var b in behaviours)
        {
            try
            {
                switch (call)
                {
                    case Call.Enter: b.OnStateEnter(animator, info, index); break;
                    case Call.Update: b.OnStateUpdate(animator, info, index); break;
                    default: b.OnStateExit(animator, info, index); break;
                }
            }
            catch (Exception e) { animator.Report($"OnState{call} of {b.GetType().Name} in {slot.state.fullPath}", e); }
        }
    }

    void MachineEnter(AnimatorStateMachine machine)
    {
        foreach (var b in animator.BehavioursOf(machine))
        {
            try { b.OnStateMachineEnter(animator, machine); }
            catch (Exception e) { animator.Report($"OnStateMachineEnter of {b.GetType().Name} in {machine.fullPath}", e); }
        }
    }

    void MachineExit(AnimatorStateMachine machine)
    {
        foreach (var b in animator.BehavioursOf(machine))
        {
            try { b.OnStateMachineExit(animator, machine); }
            catch (Exception e) { animator.Report($"OnStateMachineExit of {b.GetType().Name} in {machine.fullPath}", e); }
        }
    }

    static AnimatorStateInfo Info(Slot slot) => new(slot.state, (float)slot.time, slot.state.speed);

    /// <summary>The machines from the layer's top one down to <paramref name="machine"/>.</summary>
    static List<AnimatorStateMachine> Chain(AnimatorStateMachine machine)
    {
        var chain = new List<AnimatorStateMachine>();
        for (var m = machine; m is not null; m = m.parent) chain.Add(m);
        chain.Reverse();
        return chain;
    }

    static int CommonDepth(List<AnimatorStateMachine> a, List<AnimatorStateMachine> b)
    {
        int n = 0;
        while (n < a.Count && n < b.Count && a[n] == b[n]) n++;
        return n;
    }
}
