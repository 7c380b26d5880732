using System.Numerics;
using Platform.Core;

namespace Platform.Navigation;

/// <summary>
/// Walks its object along paths on the walkable map: give it a <see cref="destination"/> (or a saved
/// <see cref="path"/>) and every frame, in the Update phase, it moves by <see cref="speed"/> times the frame
/// time (speeding up and braking with <see cref="acceleration"/>), turns towards where it goes, stays on
/// walkable cells and keeps roughly clear of other agents. It stops when its <see cref="remainingDistance"/> is at
/// most <see cref="stoppingDistance"/>; an agent pushed aside by others after it has arrived stays arrived until
/// it is given a new destination.
/// <para>
/// Finding paths is spread over frames. A destination in sight (a straight walk), or near the end of the path
/// the agent already has, costs no search and is taken at once. Otherwise the agent searches at once when no
/// other agent is waiting and the frame's search budget (<see cref="NavMesh.pathfindingIterationsPerFrame"/>)
/// is not spent; if not, it waits in a queue, oldest request first, with <see cref="pathPending"/> true, and
/// walks on along its old path meanwhile (it stands if it has none, or if the old one is now blocked). Asking
/// again keeps its place, unless its search had begun and the new place is elsewhere: then it goes to the back. The
/// same happens when a door changes the map under a path: a complete path that stays clear is kept, a blocked
/// or partial one is searched again.
/// </para>
/// <para>
/// Pausing and resuming without losing the walk: read <see cref="velocity"/> and <see cref="path"/>, set
/// velocity to zero, <see cref="ResetPath"/> and switch the agent off. To resume, switch it on, set
/// <see cref="velocity"/> back and give the saved path to <see cref="SetPath"/>: it goes on from where it
/// stood along the same corners at the speed it had, without speeding up again. <see cref="isStopped"/> is
/// the lighter stop: the agent halts at once, keeps its path, and speeds up from rest when let go.
/// </para>
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    const float Epsilon = 1e-4f;

    /// <summary>A destination this near the old one is the same place: the path is kept (or its search goes on).</summary>
    const float NearGoal = 1f;

    /// <summary>Corners a path list holds before it first grows.</summary>
    const int TypicalCorners = 32;

    List<Vector3> corners = new(TypicalCorners);
    // The next path is found into this list, which then changes places with the corners: planning allocates nothing.
    List<Vector3> spare = new(TypicalCorners);
    int next;
    NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
    Vector3 target;
    bool hasTarget;
    Vector3 heading = -Vector3.UnitZ;
    float currentSpeed;
    bool stopped;
    bool arrived;
    float arrivalRemaining;
    // The map the agent stands on, and the map and version its corners were planned on.
    NavMeshData? map;
    NavMeshData? planMap;
    int planVersion;
    // Where the agent was asked to go when its path was found (a partial path ends elsewhere).
    Vector3 plannedTarget;
    bool pending;
    // In the agents' queue of path requests.
    internal bool queued;
    // The search this agent has going on in its map's queue finder: the map, its version and the target then.
    bool searching;
    NavMeshData? searchMap;
    int searchVersion;
    Vector3 searchTarget;

    // Step state, between the phases of one frame of the agents' system.
    internal Vector3 simPosition;
    internal Vector3 push;
    internal bool simulated;
    internal float movedThisStep;
    Vector3 lastWritten = new(float.NaN);
    bool displaced;

    /// <summary>Top speed in units per second.</summary>
    public float speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed { get; set; } = 120f;

    /// <summary>Speeding up and braking in units per second squared; 0 or less means at once.</summary>
    public float acceleration { get; set; } = 8f;

    /// <summary>Brake so as to stop at the end of the path rather than overshoot it.</summary>
    public bool autoBraking { get; set; } = true;

    /// <summary>How near the end of its path the agent stops.</summary>
    public float stoppingDistance { get; set; }

    /// <summary>The agent's own size, used to keep agents apart (walls keep the map's agent radius).</summary>
    public float radius { get; set; } = 0.35f;

    /// <summary>Of two walking agents that bump into each other, the one with the higher number gives way (0 to 99).</summary>
    public int avoidancePriority { get; set; } = 50;

    /// <summary>Turn the object to face where it walks.</summary>
    public bool updateRotation { get; set; } = true;

    /// <summary>Halts the agent at once where it is; its path is kept and it goes on when set false again.</summary>
    public bool isStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value) currentSpeed = 0f;
        }
    }

    /// <summary>
    /// Current velocity along the path. Setting it gives the agent that speed (at most <see cref="speed"/>)
    /// at once; without a path it slides that way and slows down.
    /// </summary>
    public Vector3 velocity
    {
        get => stopped || arrived ? Vector3.Zero : heading * currentSpeed;
        set
        {
            var flat = new Vector3(value.X, 0f, value.Z);
            float length = flat.Length();
            if (!float.IsFinite(length)) return;
            currentSpeed = MathF.Min(length, MathF.Max(speed, 0f));
            if (length > Epsilon) heading = flat / length;
        }
    }

    /// <summary>The velocity the agent would like to have: towards its next corner at full speed.</summary>
    public Vector3 desiredVelocity
    {
        get
        {
            if (!hasPath || arrived || stopped) return Vector3.Zero;
            var to = Flat(steeringTarget - transform.position);
            float d = to.Length();
            return d > Epsilon ? to / d * speed : Vector3.Zero;
        }
    }

    /// <summary>
    /// Where the agent is going: the end of its path, or the place asked for while its path is pending
    /// (setting it is <see cref="SetDestination"/>).
    /// </summary>
    public Vector3 destination
    {
        get => pending ? target : corners.Count > 0 ? corners[^1] : hasTarget ? target : transform.position;
        set => SetDestination(value);
    }

    /// <summary>The agent has corners to walk (while a path is pending, the old ones it walks meanwhile).</summary>
    public bool hasPath => corners.Count > 0;

    /// <summary>True while the agent waits for its path to be searched (see the notes on the class).</summary>
    public bool pathPending => pending;

    public NavMeshPathStatus pathStatus => corners.Count > 0 ? status : NavMeshPathStatus.PathInvalid;

    /// <summary>Distance left along the path; 0 without a path, infinite while the path is pending (not known yet).</summary>
    public float remainingDistance
    {
        get
        {
            if (pending) return float.PositiveInfinity;
            if (corners.Count == 0) return 0f;
            return arrived ? arrivalRemaining : Remaining(transform.position);
        }
    }

    /// <summary>The part of the path still to walk, from where the agent stands, as a copy; setting it is <see cref="SetPath"/>.</summary>
    public NavMeshPath path
    {
        get
        {
            var copy = new NavMeshPath();
            if (corners.Count == 0) return copy;
            copy.points.Add(transform.position);
            for (int i = Math.Min(next, corners.Count - 1); i < corners.Count; i++) copy.points.Add(corners[i]);
            copy.status = status;
            return copy;
        }
        set => SetPath(value);
    }

    /// <summary>The corner the agent is walking to now.</summary>
    public Vector3 steeringTarget => corners.Count > 0 ? corners[Math.Min(next, corners.Count - 1)] : transform.position;

    public Vector3 nextPosition => transform.position;

    /// <summary>True when the agent stands on a walkable cell of a map.</summary>
    public bool isOnNavMesh => NavMesh.MapAt(transform.position) is not null;

    /// <summary>
    /// Sends the agent to <paramref name="target"/>: a path from where it stands, found now or, when the frame's
    /// searches are spent or others wait, in a later frame (<see cref="pathPending"/>); it returns at once either
    /// way. An unreachable target gives a partial path to the nearest reachable point. False (and nothing changes)
    /// when the agent is off, off the map, or the target is nowhere near a map.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled || !IsFinite(target)) return false;
        var position = transform.position;
        if (!NavMesh.TrySample(position, NavMesh.PathSnapDistance, out var onMap, out var start)) return false;
        if (!onMap.TrySample(target, NavMesh.PathSnapDistance, out var goal, out _)) return false;

        this.target = target;
        hasTarget = true;
        map = onMap;
        if (CanReuse(onMap, target, goal))
        {
            Withdraw();
            CheckArrival();
            return true;
        }
        bool found = queued || !NavAgents.MaySearchNow() ? Straight(onMap, start, goal) : Search(onMap, start);
        if (found)
        {
            CheckArrival();
            return true;
        }
        if (searching && Flat(target - searchTarget).LengthSquared() > NearGoal * NearGoal)
        {
            // Its search was for somewhere else: it starts again at the back, so an agent sent elsewhere every frame
            // cannot hold up the ones behind it.
            Withdraw();
        }
        Wait(keepOldPath: OldPathStillGood());
        return true;
    }

    /// <summary>Walks the given corners from where the agent stands (a path read earlier from <see cref="path"/>).</summary>
    public bool SetPath(NavMeshPath path)
    {
        if (path is null || path.points.Count == 0 || path.status == NavMeshPathStatus.PathInvalid) return false;
        foreach (var corner in path.points)
            if (!IsFinite(corner)) return false;
        corners.Clear();
        corners.AddRange(path.points);
        status = path.status;
        next = 0;
        target = plannedTarget = corners[^1];
        hasTarget = true;
        Withdraw();
        map = planMap = NavMesh.MapAt(transform.position);
        planVersion = map?.version ?? 0;
        CheckArrival();
        return true;
    }

    /// <summary>Forgets the path (and a pending one); the agent slows to a halt.</summary>
    public void ResetPath()
    {
        Withdraw();
        corners.Clear();
        next = 0;
        status = NavMeshPathStatus.PathInvalid;
        hasTarget = false;
        arrived = false;
    }

    /// <summary>Moves the agent to the walkable point nearest <paramref name="position"/> at once, forgetting its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsFinite(position) || !NavMesh.TrySample(position, NavMesh.PathSnapDistance, out var onMap, out var point)) return false;
        ResetPath();
        currentSpeed = 0f;
        map = onMap;
        transform.position = point;
        lastWritten = point;
        return true;
    }

    /// <summary>A path from where the agent stands to <paramref name="target"/>, without walking it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path) => NavMesh.CalculatePath(transform.position, target, NavMesh.AllAreas, path);

    protected internal override void Awake()
    {
        // A copy made by Instantiate must not share the original's corner lists.
        var original = corners;
        corners = new List<Vector3>(Math.Max(TypicalCorners, original.Count));
        corners.AddRange(original);
        spare = new List<Vector3>(corners.Capacity);
        // A copy is in no queue; if the original waited for a path, the copy asks for its own when enabled.
        queued = false;
    }

    protected internal override void OnEnable()
    {
        NavAgents.Register(this);
        if (pending && !queued) NavAgents.Enqueue(this);
    }

    /// <summary>Leaves the queue; a pending request is asked again, at the back, when the agent is enabled again.</summary>
    protected internal override void OnDisable()
    {
        NavAgents.Unregister(this);
        searching = false;
    }

    internal bool IsStatic => stopped;

    /// <summary>Arrived, or has nowhere to go: moving agents step round it rather than push it.</summary>
    internal bool IsSettled => arrived || corners.Count == 0;

    internal bool IsArrived => arrived && corners.Count > 0;

    internal Vector3 Heading => heading;

    internal float SimRemaining => Remaining(simPosition);

    internal Vector3 Goal => corners.Count > 0 ? corners[^1] : simPosition;

    /// <summary>First phase of a frame: finds where the agent stands on the map.</summary>
    internal void BeginStep()
    {
        simulated = false;
        push = Vector3.Zero;
        movedThisStep = 0f;
        var position = transform.position;
        if (stopped)
        {
            // Stands where it is as an obstacle to the others.
            simPosition = position;
            return;
        }
        if (!(Vector3.DistanceSquared(position, lastWritten) < Epsilon * Epsilon)) displaced = true;
        if (map is null || !map.IsWalkable(position))
        {
            if (!NavMesh.TrySample(position, radius + NavMesh.PathSnapDistance, out var onMap, out var snapped)) return;
            map = onMap;
            position = snapped;
            displaced = true;
        }
        if (map.TryCell(position, out int cell)) position.Y = map.HeightAt(cell);
        simPosition = position;
        simulated = true;
    }

    /// <summary>
    /// Served from the queue, after the first phase: starts or goes on with the search of the path this agent
    /// waits for, as far as the frame's budget goes. True when it is over (the agent leaves the queue).
    /// </summary>
    internal bool ServeFromQueue()
    {
        if (!pending) return true;
        var start = simPosition;
        var onMap = map;
        if (!simulated || onMap is null)
        {
            if (!NavMesh.TrySample(transform.position, NavMesh.PathSnapDistance, out onMap, out start))
            {
                ResetPath();
                return true;
            }
            map = onMap;
        }
        return Search(onMap, start);
    }

    /// <summary>Second phase: walks along the path (or slides to a halt without one).</summary>
    internal void Move(float dt)
    {
        if (!simulated || map is null) return;
        if (corners.Count > 0 && (planMap != map || map.version != planVersion)) MapChanged();
        if (corners.Count > 0 && !arrived)
        {
            Follow(dt);
            return;
        }
        if (currentSpeed > Epsilon && corners.Count == 0)
        {
            // Given a velocity but no path: slide on and slow down.
            var to = simPosition + heading * currentSpeed * dt;
            if (GridLine.Walkable(map, simPosition, to))
            {
                movedThisStep = Vector3.Distance(simPosition, to);
                SetSim(to);
            }
            currentSpeed = acceleration > 0f ? MathF.Max(0f, currentSpeed - acceleration * dt) : 0f;
        }
        else if (corners.Count == 0) currentSpeed = 0f;
    }

    /// <summary>Called by the separation pass when this agent bumps into a settled agent going to the same place.</summary>
    internal void ArriveInCrowd()
    {
        if (arrived || corners.Count == 0) return;
        arrived = true;
        arrivalRemaining = Remaining(simPosition);
        currentSpeed = 0f;
    }

    /// <summary>Last phase: applies the separation push and writes the transform.</summary>
    internal void EndStep(float dt)
    {
        if (!simulated || map is null) return;
        if (push.LengthSquared() > Epsilon * Epsilon)
        {
            var pushed = TryPush(simPosition, push);
            if (pushed != simPosition)
            {
                SetSim(pushed);
                displaced = true;
            }
        }
        if (updateRotation && movedThisStep > Epsilon && angularSpeed > 0f)
        {
            var want = Rotations.LookRotation(heading, Vector3.UnitY);
            transform.rotation = Rotations.RotateTowards(transform.rotation, want, angularSpeed * dt);
        }
        if (!(Vector3.DistanceSquared(transform.position, simPosition) < 1e-12f)) transform.position = simPosition;
        lastWritten = transform.position;
    }

    void Follow(float dt)
    {
        if (displaced)
        {
            // Pushed, snapped or moved from outside: the straight line to the next corner may now cross a wall.
            displaced = false;
            if (!GridLine.Walkable(map!, simPosition, steeringTarget) && !Repair() && !Replan(keepOldPath: false)) return;
        }
        float remaining = Remaining(simPosition);
        float left = remaining - MathF.Max(stoppingDistance, 0f);
        if (left <= Epsilon)
        {
            Arrive(remaining);
            return;
        }

        float top = MathF.Max(speed, 0f);
        if (acceleration > 0f)
        {
            float want = autoBraking ? MathF.Min(top, MathF.Sqrt(2f * acceleration * left)) : top;
            currentSpeed = currentSpeed < want ? MathF.Min(want, currentSpeed + acceleration * dt) : want;
        }
        else currentSpeed = top;

        float step = MathF.Min(currentSpeed * dt, left);
        var position = simPosition;
        float walked = 0f;
        while (step > 0f && next < corners.Count)
        {
            var to = Flat(corners[next] - position);
            float d = to.Length();
            if (d <= step)
            {
                position = new Vector3(corners[next].X, position.Y, corners[next].Z);
                if (d > Epsilon) heading = to / d;
                step -= d;
                walked += d;
                next++;
                continue;
            }
            heading = to / d;
            position += heading * step;
            walked += step;
            step = 0f;
        }
        movedThisStep = walked;
        SetSim(position);
        if (left - walked <= Epsilon) Arrive(remaining - walked);
    }

    void Arrive(float remaining)
    {
        arrived = true;
        arrivalRemaining = MathF.Max(remaining, 0f);
        currentSpeed = 0f;
    }

    void CheckArrival()
    {
        arrived = false;
        float remaining = Remaining(transform.position);
        if (remaining <= MathF.Max(stoppingDistance, 0f) + Epsilon) Arrive(remaining);
    }

    /// <summary>
    /// A door opened or closed (or the agent stands on another map): a complete path that is still clear is kept;
    /// a partial one (the target may be reachable now) or a blocked one is searched again.
    /// </summary>
    void MapChanged()
    {
        bool clear = planMap == map && StillClear(map!);
        if (clear) planVersion = map!.version;
        if (clear && status == NavMeshPathStatus.PathComplete) return;
        if (!hasTarget)
        {
            if (!clear) ResetPath();
            return;
        }
        if (pending)
        {
            if (!clear) Stand();
            return;
        }
        Replan(keepOldPath: clear);
    }

    /// <summary>
    /// During the agents' step: a new path to the target from where the agent is, now if it may search, otherwise
    /// a place in the queue. False unless the agent has a new path to walk now.
    /// </summary>
    bool Replan(bool keepOldPath)
    {
        if (map is null || !hasTarget || !map.TrySample(target, NavMesh.PathSnapDistance, out var goal, out _))
        {
            ResetPath();
            return false;
        }
        var start = simulated ? simPosition : transform.position;
        if (queued || !NavAgents.MaySearchNow() ? Straight(map, start, goal) : Search(map, start)) return corners.Count > 0;
        Wait(keepOldPath);
        return false;
    }

    /// <summary>Takes the straight walk to <paramref name="goal"/> as the path when nothing stands in the way: no search needed.</summary>
    bool Straight(NavMeshData onMap, Vector3 start, Vector3 goal)
    {
        if (!onMap.IsWalkable(start) || !GridLine.Walkable(onMap, start, goal)) return false;
        spare.Clear();
        spare.Add(start);
        spare.Add(goal);
        Took(onMap, NavMeshPathStatus.PathComplete, target, onMap.version);
        return true;
    }

    /// <summary>
    /// Starts, or goes on with, this agent's search from <paramref name="start"/> to its target in the map's queue
    /// finder, as far as what is left of the frame's budget goes. True when it is over and the path is taken (or,
    /// with no way to search, the path is reset); false while the search goes on.
    /// </summary>
    bool Search(NavMeshData onMap, Vector3 start)
    {
        var finder = onMap.QueuePathfinder;
        if (!searching || finder.Owner != this || searchMap != onMap || onMap.version != searchVersion
            || Flat(target - searchTarget).LengthSquared() > NearGoal * NearGoal)
        {
            // A new search: none was going on, the map changed under it, or the target has moved on since.
            searching = false;
            if (!onMap.TrySample(target, NavMesh.PathSnapDistance, out var goal, out _) || !onMap.IsWalkable(start))
            {
                ResetPath();
                return true;
            }
            if (Straight(onMap, start, goal)) return true;
            if (!finder.Begin(start, goal))
            {
                ResetPath();
                return true;
            }
            finder.Owner = this;
            (searching, searchMap, searchVersion, searchTarget) = (true, onMap, onMap.version, target);
        }
        int budget = NavAgents.BudgetLeft, before = budget;
        bool over = finder.Continue(ref budget);
        NavAgents.Spend(before - budget);
        if (!over) return false;
        searching = false;
        var result = finder.Finish(spare);
        if (result == NavMeshPathStatus.PathInvalid)
        {
            ResetPath();
            return true;
        }
        Took(onMap, result, searchTarget, searchVersion);
        return true;
    }

    /// <summary>The path just found (in the spare list) becomes the one walked.</summary>
    void Took(NavMeshData onMap, NavMeshPathStatus result, Vector3 forTarget, int version)
    {
        TakeSpare();
        status = result;
        next = 1;
        arrived = false;
        planMap = onMap;
        planVersion = version;
        plannedTarget = forTarget;
        // A search that took frames started where the agent stood then: check the first leg from where it is now.
        displaced = true;
        Withdraw();
    }

    /// <summary>Joins the queue for a path; walks the old one meanwhile if it is still good, otherwise stands.</summary>
    void Wait(bool keepOldPath)
    {
        pending = true;
        if (!queued) NavAgents.Enqueue(this);
        if (!keepOldPath) Stand();
    }

    /// <summary>Leaves the queue; nothing is pending any more.</summary>
    void Withdraw()
    {
        pending = false;
        searching = false;
        if (queued) NavAgents.Dequeue(this);
    }

    /// <summary>Drops the corners but keeps the target (and a pending request): the agent halts where it is.</summary>
    void Stand()
    {
        corners.Clear();
        next = 0;
        arrived = false;
    }

    /// <summary>The corners can still be walked on the map the agent stands on.</summary>
    bool OldPathStillGood()
        => corners.Count > 0 && map is not null && planMap == map && (map.version == planVersion || StillClear(map));

    /// <summary>True while every leg of the rest of the path, from where the agent is, crosses walkable cells only.</summary>
    bool StillClear(NavMeshData onMap)
    {
        if (corners.Count == 0) return false;
        var at = simulated ? simPosition : transform.position;
        for (int i = Math.Min(next, corners.Count - 1); i < corners.Count; i++)
        {
            if (!GridLine.Walkable(onMap, at, corners[i])) return false;
            at = corners[i];
        }
        return true;
    }

    /// <summary>Finds a way back to the next corner (usually a step or two) and keeps the rest of the path.</summary>
    bool Repair()
    {
        if (map is null || next >= corners.Count) return false;
        var result = map.Pathfinder.Find(simPosition, corners[next], spare);
        // Repairs are not put off (the agent could not walk on), but they count against the frame's searches.
        NavAgents.Spend(map.Pathfinder.LastVisited);
        if (result != NavMeshPathStatus.PathComplete) return false;
        for (int i = next + 1; i < corners.Count; i++) spare.Add(corners[i]);
        TakeSpare();
        next = 1;
        return true;
    }

    void TakeSpare()
    {
        (corners, spare) = (spare, corners);
        spare.Clear();
        // Both lists grow to the longest path yet, so which of them gets the next one never matters.
        if (spare.Capacity < corners.Capacity) spare.Capacity = corners.Capacity;
    }

    /// <summary>
    /// Asked again and again for nearly the same place (a chase sets it every frame): a complete path is kept while
    /// the new end lies near the old one and the last leg still runs clear to it (its end moves there); a partial
    /// one while nothing has changed on the map and the target has hardly moved.
    /// </summary>
    bool CanReuse(NavMeshData onMap, Vector3 wanted, Vector3 goal)
    {
        const float near = NearGoal;
        if (corners.Count < 2 || onMap != planMap) return false;
        if (status == NavMeshPathStatus.PathPartial)
            return !pending && onMap.version == planVersion && Flat(wanted - plannedTarget).LengthSquared() <= near * near;
        if (status != NavMeshPathStatus.PathComplete || Flat(goal - corners[^1]).LengthSquared() > near * near) return false;
        if (onMap.version != planVersion)
        {
            if (!StillClear(onMap)) return false;
            planVersion = onMap.version;
        }
        var legStart = next >= corners.Count - 1 ? transform.position : corners[^2];
        if (!GridLine.Walkable(onMap, legStart, goal)) return false;
        corners[^1] = goal;
        plannedTarget = wanted;
        return true;
    }

    /// <summary>Where a push takes the agent: the whole way, or along one axis only when the whole way is blocked.</summary>
    Vector3 TryPush(Vector3 from, Vector3 offset)
    {
        if (TryStep(from, from + offset, out var to)) return to;
        if (TryStep(from, from + new Vector3(offset.X, 0f, 0f), out to)) return to;
        if (TryStep(from, from + new Vector3(0f, 0f, offset.Z), out to)) return to;
        return from;
    }

    bool TryStep(Vector3 from, Vector3 candidate, out Vector3 to)
    {
        to = candidate;
        if (!GridLine.Walkable(map!, from, candidate)) return false;
        if (map!.TryCell(candidate, out int cell)) to.Y = map.HeightAt(cell);
        return true;
    }

    float Remaining(Vector3 from)
    {
        if (corners.Count == 0) return 0f;
        float total = 0f;
        var at = from;
        for (int i = Math.Min(next, corners.Count - 1); i < corners.Count; i++)
        {
            total += Flat(corners[i] - at).Length();
            at = corners[i];
        }
        return total;
    }

    void SetSim(Vector3 position)
    {
        if (map is not null && map.TryCell(position, out int cell)) position.Y = map.HeightAt(cell);
        simPosition = position;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
