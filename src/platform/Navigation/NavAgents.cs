using System.Numerics;
using Platform.Runtime;
using Platform.Timing;

namespace Platform.Navigation;

/// <summary>
/// Steps every enabled agent once a frame: each finds itself on the map, agents waiting for a path are served
/// (oldest first, while the frame's search budget lasts), each walks its path, then
/// overlapping agents are pushed apart (a stopped agent does not move, a walking one does most of the giving way
/// to one that stands, of two walking ones the less important gives way, and one walking straight into another
/// slips past it to the side), then the transforms are written.
/// </summary>
internal static class NavAgents
{
    const float SettledShare = 0.3f;

    static readonly List<NavMeshAgent> agents = new();
    // Agents waiting for a path search, in the order they asked.
    static readonly List<NavMeshAgent> waiting = new();
    static readonly Action tick = Tick;
    static NavMeshAgent[] order = [];
    static bool installed;
    static int spent;
    static int spentFrame = -1;

    static NavAgents() => Engine.Reseted += () =>
    {
        agents.Clear();
        waiting.Clear();
        order = [];
        installed = false;
        spent = 0;
        spentFrame = -1;
    };

    /// <summary>Cells the agents' path searches have visited in this frame.</summary>
    public static int SpentThisFrame
    {
        get
        {
            if (spentFrame != Time.frameCount)
            {
                spentFrame = Time.frameCount;
                spent = 0;
            }
            return spent;
        }
    }

    /// <summary>True when an agent may search a path now: nobody waits before it and the frame's budget is not spent.</summary>
    public static bool MaySearchNow() => waiting.Count == 0 && BudgetLeft > 0;

    /// <summary>Cells the agents may still search in this frame.</summary>
    public static int BudgetLeft => Math.Max(Budget - SpentThisFrame, 0);

    public static void Spend(int cells)
    {
        _ = SpentThisFrame;
        spent = (int)Math.Min((long)spent + Math.Max(cells, 0), int.MaxValue);
    }

    public static void Enqueue(NavMeshAgent agent)
    {
        agent.queued = true;
        waiting.Add(agent);
    }

    public static void Dequeue(NavMeshAgent agent)
    {
        if (!agent.queued) return;
        agent.queued = false;
        waiting.Remove(agent);
    }

    static int Budget => Math.Max(NavMesh.pathfindingIterationsPerFrame, 1);

    public static int Count => agents.Count;

    public static void Register(NavMeshAgent agent)
    {
        if (!installed)
        {
            installed = true;
            Engine.AddSystem(FrameOrder.Navigation, tick);
        }
        if (!agents.Contains(agent)) agents.Add(agent);
        // The queue never holds more than every agent: sized with them, it does not grow in a frame.
        if (waiting.Capacity < agents.Count) waiting.Capacity = agents.Capacity;
    }

    public static void Unregister(NavMeshAgent agent)
    {
        agents.Remove(agent);
        if (!agent.queued) return;
        waiting.Remove(agent);
        agent.queued = false;
    }

    static void Tick()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f || agents.Count == 0) return;
        if (order.Length < agents.Count) order = new NavMeshAgent[Math.Max(agents.Count, order.Length * 2)];
        int n = agents.Count;
        agents.CopyTo(order);

        for (int i = 0; i < n; i++) order[i].BeginStep();
        ServeWaiting();
        for (int i = 0; i < n; i++) order[i].Move(dt);
        Separate(n);
        for (int i = 0; i < n; i++) order[i].EndStep(dt);
        Array.Clear(order, 0, n);
    }

    /// <summary>
    /// Searches the paths of waiting agents, oldest first, while the frame's budget lasts; a search the budget
    /// does not cover goes on in the next frame, and its agent stays first in the queue.
    /// </summary>
    static void ServeWaiting()
    {
        int served = 0;
        while (served < waiting.Count && BudgetLeft > 0)
        {
            var agent = waiting[served];
            // Out of the queue while it is served, so that taking its path does not change the list under this loop.
            agent.queued = false;
            if (!agent.ServeFromQueue())
            {
                agent.queued = true;
                break;
            }
            served++;
        }
        if (served > 0) waiting.RemoveRange(0, served);
    }

    // A comparison, not a comparer: sorting with a comparer makes a delegate of it on every call.
    static readonly Comparison<NavMeshAgent> byX = (a, b) => a.simPosition.X.CompareTo(b.simPosition.X);

    static void Separate(int n)
    {
        // Sweep along x: only agents whose x ranges overlap can touch.
        order.AsSpan(0, n).Sort(byX);
        float widest = 0f;
        for (int i = 0; i < n; i++) widest = MathF.Max(widest, order[i].radius);
        for (int i = 0; i < n; i++)
        {
            var a = order[i];
            bool aIn = a.simulated || a.IsStatic;
            if (!aIn) continue;
            var pa = a.simPosition;
            for (int j = i + 1; j < n; j++)
            {
                var b = order[j];
                var pb = b.simPosition;
                if (pb.X - pa.X >= a.radius + widest) break;
                if (!(b.simulated || b.IsStatic)) continue;
                if (a.IsStatic && b.IsStatic) continue;
                Resolve(a, pa, b, pb);
            }
        }
    }

    static void Resolve(NavMeshAgent a, Vector3 pa, NavMeshAgent b, Vector3 pb)
    {
        float reach = MathF.Max(a.radius, 0f) + MathF.Max(b.radius, 0f);
        var delta = new Vector3(pa.X - pb.X, 0f, pa.Z - pb.Z);
        float d = delta.Length();
        if (d >= reach || reach <= 0f) return;
        Vector3 normal;
        if (d > 1e-5f) normal = delta / d;
        else
        {
            // Standing on the same spot: part them in a direction fixed by who they are, so it does not flicker.
            float angle = (a.InstanceId * 0.618034f - b.InstanceId * 0.381966f) * MathF.Tau;
            normal = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        }
        float overlap = reach - d;
        var (wa, wb) = Shares(a, b);
        bool sameGoal = SameGoal(a, b, reach);
        // Slipping past sideways helps agents that cross; agents bound for the same spot would only circle it.
        if (wa > 0f) a.push += sameGoal ? normal * overlap * wa : Aside(a, normal, overlap * wa);
        if (wb > 0f) b.push += sameGoal ? -normal * overlap * wb : Aside(b, -normal, overlap * wb);
        if (!sameGoal) return;

        // Bound for the same spot and touching: the one nearer to it takes it once it is close, and the others
        // stop where they bump into those that have stopped, so a crowd settles round the spot.
        bool aMoving = !a.IsSettled && !a.IsStatic, bMoving = !b.IsSettled && !b.IsStatic;
        if (aMoving && bMoving)
        {
            var nearer = a.SimRemaining <= b.SimRemaining ? a : b;
            if (nearer.SimRemaining < reach) nearer.ArriveInCrowd();
        }
        if (aMoving && (b.IsArrived || b.IsStatic)) a.ArriveInCrowd();
        if (bMoving && (a.IsArrived || a.IsStatic)) b.ArriveInCrowd();
    }

    /// <summary>Who moves how much of the overlap.</summary>
    static (float a, float b) Shares(NavMeshAgent a, NavMeshAgent b)
    {
        if (a.IsStatic) return (0f, 1f);
        if (b.IsStatic) return (1f, 0f);
        bool aMoving = !a.IsSettled, bMoving = !b.IsSettled;
        // A standing agent shuffles aside a little for one that walks, so it cannot wall off a narrow way.
        if (aMoving && !bMoving) return (1f - SettledShare, SettledShare);
        if (bMoving && !aMoving) return (SettledShare, 1f - SettledShare);
        if (!aMoving) return (0.5f, 0.5f);
        // Two walking agents: one gives way to the other, or two meeting in a doorway would push against each
        // other for ever. The one that gives way backs off and slips aside where there is room.
        return GivesWay(a, b) ? (1f, 0f) : (0f, 1f);
    }

    static bool GivesWay(NavMeshAgent a, NavMeshAgent b)
        => a.avoidancePriority != b.avoidancePriority ? a.avoidancePriority > b.avoidancePriority : a.InstanceId > b.InstanceId;

    /// <summary>The push out of another agent, turned partly sideways when it would only send the agent back the way it came.</summary>
    static Vector3 Aside(NavMeshAgent agent, Vector3 normal, float amount)
    {
        if (agent.IsSettled) return normal * amount;
        var heading = agent.Heading;
        if (Vector3.Dot(normal, heading) > -0.5f) return normal * amount;
        var side = new Vector3(-heading.Z, 0f, heading.X);
        return (normal + side * 0.75f) * amount;
    }

    static bool SameGoal(NavMeshAgent a, NavMeshAgent b, float reach)
        => Vector2.Distance(new Vector2(a.Goal.X, a.Goal.Z), new Vector2(b.Goal.X, b.Goal.Z)) < reach;
}
