using System.Numerics;
using Platform.Core;

namespace Platform.Navigation;

/// <summary>
/// Walks its object along paths on the walkable map: give it a <see cref="destination"/> (or a saved
/// <see cref="path"/>) and every frame, in the Update phase, it moves by <see cref="speed"/> times the frame
/// time (speeding up and braking with <see cref="acceleration"/>), turns towards where it goes, stays on
/// walkable cells and keeps roughly clear of other agents. Paths are computed at once, so
/// <see cref="pathPending"/> is never true. It stops when its <see cref="remainingDistance"/> is at most
/// <see cref="stoppingDistance"/>; an agent pushed aside by others after it has arrived stays arrived until
/// it is given a new destination.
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
    NavMeshData? map;
    int mapVersion;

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

    /// <summary>Where the agent is going: the end of its path (setting it is <see cref="SetDestination"/>).</summary>
    public Vector3 destination
    {
        get => corners.Count > 0 ? corners[^1] : hasTarget ? target : transform.position;
        set => SetDestination(value);
    }

    public bool hasPath => corners.Count > 0;

    /// <summary>Paths are found at once; this is always false.</summary>
    public bool pathPending => false;

    public NavMeshPathStatus pathStatus => corners.Count > 0 ? status : NavMeshPathStatus.PathInvalid;

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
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
    /// Plans a path from where the agent stands to <paramref name="target"/> and starts walking it; an unreachable
    /// target gives a partial path to the nearest reachable point. False (and nothing changes) when the agent is
    /// off, off the map, or the target is nowhere near a map.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled || !IsFinite(target)) return false;
        var position = transform.position;
        if (!NavMesh.TrySample(position, NavMesh.PathSnapDistance, out var onMap, out var start)) return false;
        if (!onMap.TrySample(target, NavMesh.PathSnapDistance, out var goal, out _)) return false;

        if (CanReuse(onMap, goal))
        {
            this.target = target;
            corners[^1] = goal;
        }
        else
        {
            var result = onMap.Pathfinder.Find(start, goal, spare);
            if (result == NavMeshPathStatus.PathInvalid) return false;
            TakeSpare();
            status = result;
            next = 1;
            this.target = target;
        }
        hasTarget = true;
        map = onMap;
        mapVersion = onMap.version;
        CheckArrival();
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
        target = corners[^1];
        hasTarget = true;
        map = NavMesh.MapAt(transform.position);
        mapVersion = map?.version ?? 0;
        CheckArrival();
        return true;
    }

    /// <summary>Forgets the path; the agent slows to a halt.</summary>
    public void ResetPath()
    {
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
        mapVersion = onMap.version;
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
    }

    protected internal override void OnEnable() => NavAgents.Register(this);

    protected internal override void OnDisable() => NavAgents.Unregister(this);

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

    /// <summary>Second phase: walks along the path (or slides to a halt without one).</summary>
    internal void Move(float dt)
    {
        if (!simulated || map is null) return;
        if (corners.Count > 0 && !arrived && map.version != mapVersion) Replan();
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
            if (!GridLine.Walkable(map!, simPosition, steeringTarget) && !Repair() && !Replan()) return;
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

    bool Replan()
    {
        if (map is null || !hasTarget || !map.TrySample(target, NavMesh.PathSnapDistance, out var goal, out _))
        {
            ResetPath();
            return false;
        }
        var result = map.Pathfinder.Find(simulated ? simPosition : transform.position, goal, spare);
        mapVersion = map.version;
        if (result == NavMeshPathStatus.PathInvalid)
        {
            ResetPath();
            return false;
        }
        TakeSpare();
        status = result;
        next = 1;
        return true;
    }

    /// <summary>Finds a way back to the next corner (usually a step or two) and keeps the rest of the path.</summary>
    bool Repair()
    {
        if (map is null || next >= corners.Count) return false;
        if (map.Pathfinder.Find(simPosition, corners[next], spare) != NavMeshPathStatus.PathComplete) return false;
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

    bool CanReuse(NavMeshData onMap, Vector3 goal)
    {
        // Asked again and again for nearly the same place (a chase sets it every frame): keep the path while the
        // new end lies near the old one and the last leg still runs clear to it.
        const float near = 1f;
        if (corners.Count < 2 || onMap != map || onMap.version != mapVersion || status != NavMeshPathStatus.PathComplete) return false;
        if (Flat(goal - corners[^1]).LengthSquared() > near * near) return false;
        var legStart = next >= corners.Count - 1 ? transform.position : corners[^2];
        return GridLine.Walkable(onMap, legStart, goal);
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
