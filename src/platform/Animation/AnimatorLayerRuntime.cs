namespace Platform.Animation;

/// <summary>
/// One layer of one animator at run time: the state it plays and its time, the cross-fade under way, and
/// the layer's pose. One step: advance the times (firing events), finish a cross-fade that is done or start
/// the first transition that is possible, then the behaviours' updates; then the pose is sampled.
/// </summary>
internal sealed class AnimatorLayerRuntime
{
    const double EntryNudge = 1e-6;

    /// <summary>A state being played and its time. A layer has three and passes them round, so transitions allocate nothing.</summary>
    sealed class Slot
    {
        public AnimatorState state = null!;
        // Kept in double: a float sum of many short frames falls short of exact times such as an exit at 2.
        public double time;
        // Events exactly at the start time fire on the first step.
        public bool fresh;

        public Slot Set(AnimatorState state, double time)
        {
            this.state = state;
            this.time = time;
            fresh = true;
            return this;
        }
    }

    readonly Animator animator;
    readonly int index;
    readonly AnimatorStateMachine root;
    readonly Pose currentPose = new(), nextPose = new();
    Slot? current;
    Slot? next;
    readonly Stack<Slot> freeSlots = new();
    float fadeElapsed, fadeLength;
    // Machines to leave when the cross-fade ends; swapped with the second list while they are told.
    List<AnimatorStateMachine> exitsAtFadeEnd = new(), exitsBeingTold = new();
    // Scratch chains of machines for a transition: where it leaves from, where it goes, and below that.
    readonly List<AnimatorStateMachine> fromChain = new(), toChain = new(), deeperChain = new(), exiting = new();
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
        Release(current);
        Release(next);
        current = start is null ? null : Take().Set(start, 0f);
        next = null;
        fadeElapsed = fadeLength = 0f;
        exitsAtFadeEnd.Clear();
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
            Chain(current.state.machine, fromChain);
            foreach (var m in fromChain) MachineEnter(m);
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
        var conditions = t.conditions;
        for (int i = 0; i < conditions.Count; i++) animator.ConsumeTrigger(conditions[i].parameter);
    }

    void Start(AnimatorStateTransition t)
    {
        ConsumeTriggers(t);
        var source = current!;
        Chain(source.state.machine, fromChain);
        AnimatorState? destination;
        int common;
        if (t.destinationStateMachine is { } target)
        {
            Chain(target, toChain);
            int inside = fromChain.IndexOf(target);
            // Going into a machine through its entry counts as entering it, even from a state inside it.
            common = inside >= 0 ? inside : CommonDepth(fromChain, toChain);
            EnterBelow(toChain, common);
            destination = Resolve(target, calls: true);
            if (destination is null) return;
            Chain(destination.machine, deeperChain);
            EnterBelow(deeperChain, toChain.Count);
        }
        else
        {
            destination = t.destinationState!;
            Chain(destination.machine, toChain);
            common = CommonDepth(fromChain, toChain);
            EnterBelow(toChain, common);
        }
        float seconds = t.hasFixedDuration ? t.duration : t.duration * source.state.length;
        BeginFade(Take().Set(destination, t.offset), seconds, common);
    }

    /// <summary>Play or cross-fade asked for from outside.</summary>
    void Jump(AnimatorState state, float time, float fadeSeconds)
    {
        if (next is not null) FinishFade();
        Chain(current!.state.machine, fromChain);
        Chain(state.machine, toChain);
        int common = CommonDepth(fromChain, toChain);
        EnterBelow(toChain, common);
        BeginFade(Take().Set(state, time), fadeSeconds, common);
    }

    void EnterBelow(List<AnimatorStateMachine> chain, int depth)
    {
        for (int i = depth; i < chain.Count; i++) MachineEnter(chain[i]);
    }

    /// <summary>Starts playing <paramref name="arriving"/>; the machines of the old state below <paramref name="common"/> are left, innermost first.</summary>
    void BeginFade(Slot arriving, float seconds, int common)
    {
        exiting.Clear();
        for (int i = fromChain.Count - 1; i >= common; i--) exiting.Add(fromChain[i]);
        if (seconds <= 0f)
        {
            var leaving = current!;
            Exit(leaving);
            foreach (var m in exiting) MachineExit(m);
            current = arriving;
            Release(leaving);
            Enter(current);
            return;
        }
        next = arriving;
        fadeElapsed = 0f;
        fadeLength = seconds;
        exitsAtFadeEnd.Clear();
        exitsAtFadeEnd.AddRange(exiting);
        Enter(next);
    }

    void FinishFade()
    {
        var leaving = current!;
        current = next!;
        next = null;
        Exit(leaving);
        Release(leaving);
        // A behaviour told of an exit may start things that fill the list again.
        (exitsAtFadeEnd, exitsBeingTold) = (exitsBeingTold, exitsAtFadeEnd);
        foreach (var m in exitsBeingTold) MachineExit(m);
        exitsBeingTold.Clear();
    }

    Slot Take() => freeSlots.TryPop(out var slot) ? slot : new Slot();

    void Release(Slot? slot)
    {
        if (slot is not null) freeSlots.Push(slot);
    }

    /// <summary>The state a machine starts in: its first entry transition that holds, else its default state.</summary>
    AnimatorState? Resolve(AnimatorStateMachine machine, bool calls)
    {
        var entries = machine.entryTransitions;
        for (int i = 0; i < entries.Count; i++)
        {
            var t = entries[i];
            if (t.destinationState is null || !ConditionsHold(t)) continue;
            if (calls) ConsumeTriggers(t);
            return t.destinationState;
        }
        if (machine.defaultState is { } chosen) return chosen;
        var machines = machine.stateMachines;
        for (int i = 0; i < machines.Count; i++)
            if (Resolve(machines[i], calls) is { } found) return found;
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

    /// <summary>The machines from the layer's top one down to <paramref name="machine"/>, into <paramref name="chain"/>.</summary>
    static void Chain(AnimatorStateMachine machine, List<AnimatorStateMachine> chain)
    {
        chain.Clear();
        for (var m = machine; m is not null; m = m.parent) chain.Add(m);
        chain.Reverse();
    }

    static int CommonDepth(List<AnimatorStateMachine> a, List<AnimatorStateMachine> b)
    {
        int n = 0;
        while (n < a.Count && n < b.Count && a[n] == b[n]) n++;
        return n;
    }
}
