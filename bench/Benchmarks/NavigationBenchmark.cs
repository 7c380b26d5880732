using System.Diagnostics;
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Navigation;
using Platform.Runtime;

namespace Benchmarks;

/// <summary>
/// Navigation in a building of 8 rooms (4 by 2, 10 m each, thin walls, a door between every two
/// neighbours, a few pieces of furniture per room): building the map, one path query across the
/// building, one towards a room behind closed doors, and 50 agents walking between rooms for a frame, then
/// the same with each agent carrying a figure of parts posed by an animator (walking or standing); then a fight
/// (<see cref="Fight"/>): 50 chasers through a door opening and their targets jumping to other rooms.
/// </summary>
public static class NavigationBenchmark
{
    const int Columns = 4, Rows = 2, Agents = 50, Frames = 300, Queries = 400;
    const float Room = 10f, Wall = 0.2f, Door = 1.4f;

    public static void Run(int runs)
    {
        Report.Heading("Navigation, 8 rooms");
        var build = new List<double>();
        var query = new List<double>();
        var blocked = new List<double>();
        var frame = new List<double>();
        var posed = new List<double>();
        long frameBytes = 0, posedBytes = 0;
        int corners = 0;
        int cells = 0;
        for (int run = 0; run < runs; run++)
        {
            Log.EchoToConsole = false;
            Engine.Reset(headless: true);
            var random = new Random(7 + run);
            NavMeshData data = null!;
            var builder = Level(random, out var doors);
            build.Add(Stats.Median(Stats.Sample(run == 0 ? 20 : 5, () => data = builder.Build())));
            NavMesh.AddNavMeshData(data);
            cells = data.walkableCellCount;

            var path = new NavMeshPath();
            var pairs = Enumerable.Range(0, Queries).Select(_ => (RandomPoint(random, 0, 0), RandomPoint(random, Columns - 1, Rows - 1))).ToArray();
            int q = 0;
            query.Add(Stats.Median(Stats.Sample(Queries, () =>
            {
                var (from, to) = pairs[q++ % pairs.Length];
                NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
            })));
            corners = path.cornerCount;

            // Close the two doors into the last room: a search for it fills the whole rest of the building.
            foreach (var door in doors.Where(d => d.name.Contains($"{Columns - 1},{Rows - 1}"))) door.isOpen = false;
            q = 0;
            blocked.Add(Stats.Median(Stats.Sample(Queries / 4, () =>
            {
                var (from, to) = pairs[q++ % pairs.Length];
                NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
            })));
            foreach (var door in doors) door.isOpen = true;

            frame.Add(Walk(random, run, figures: false, ref frameBytes));
            posed.Add(Walk(random, run, figures: true, ref posedBytes));
        }
        Report.Figure("navigation map build, 8 rooms (0.25 m cells)", Stats.Median(build), "us", $"{cells} walkable cells, median of {runs} runs");
        Report.Figure("path query across the building", Stats.Median(query), "us", $"median of {runs} runs x {Queries} queries, {corners} corners");
        Report.Figure("path query, target behind closed doors", Stats.Median(blocked), "us", $"median of {runs} runs x {Queries / 4} queries (partial paths)");
        Report.Figure($"frame, {Agents} agents walking between rooms", Stats.Median(frame), "us",
            $"median of {runs} runs x {Frames} frames, {Report.BytesPerFrame(frameBytes, runs * Frames)}");
        Report.Figure($"frame, {Agents} agents with animated figures", Stats.Median(posed), "us",
            $"median of {runs} runs x {Frames} frames, 11 posed parts each, {Report.BytesPerFrame(posedBytes, runs * Frames)}");
        Fight(runs);
        Engine.Reset(headless: true);
    }

    /// <summary>
    /// What one fight showed: the median and the worst frame, the worst frame after each event (in microseconds),
    /// the frames until no chaser waits for a path after the jump, and the most cells searched in one of those frames.
    /// </summary>
    readonly record struct FightFrames(double Median, double Worst, double DoorWorst, double JumpWorst, int JumpFrames, int MostCells);

    /// <summary>
    /// 50 agents chasing four targets (players) in the 8 rooms, each told every frame where its target is, as a
    /// zombie is. Two doors shut off the last room, where one target stands, so its chasers wait at the doors on
    /// partial paths. Measured: 300 frames in which one of those doors opens (frame 60) and every target jumps
    /// to another room (frame 150); once with every path searched at once (no search budget, as before the
    /// budget) and once with the default budget, one after the other in every run.
    /// </summary>
    static void Fight(int runs)
    {
        var unlimited = new List<FightFrames>();
        var budgeted = new List<FightFrames>();
        int budget = NavMesh.DefaultPathfindingIterationsPerFrame;
        for (int run = 0; run <= runs; run++)
        {
            var all = FightOnce(run, int.MaxValue);
            var spread = FightOnce(run, budget);
            if (run == 0) continue;
            unlimited.Add(all);
            budgeted.Add(spread);
        }
        string detail = $"median of {runs} runs x 300 frames";
        foreach (var (name, figures) in new[] { ("every path at once", unlimited), ($"budget {budget} cells/frame", budgeted) })
        {
            double M(Func<FightFrames, double> pick) => Stats.Median(figures.Select(pick).ToList());
            Report.Figure($"fight, {Agents} chasers, {name}: median frame", M(f => f.Median), "us", detail);
            Report.Figure($"fight, {Agents} chasers, {name}: worst frame", M(f => f.Worst), "us", detail);
            Report.Figure("  worst frame after a door opens", M(f => f.DoorWorst), "us", detail);
            Report.Figure("  worst frame after the targets jump", M(f => f.JumpWorst), "us", $"at most {M(f => f.MostCells):0} cells searched in a frame");
            Report.Figure("  frames until every chaser has its path", M(f => f.JumpFrames), "frames", "after the jump");
        }
    }

    static FightFrames FightOnce(int run, int budget)
    {
        const int DoorFrame = 60, JumpFrame = 150, Measured = 300;
        Log.EchoToConsole = false;
        Engine.Reset(headless: true);
        NavMesh.pathfindingIterationsPerFrame = budget;
        var random = new Random(11 + run);
        var data = Level(random, out var doors).Build();
        NavMesh.AddNavMeshData(data);
        string last = $"{Columns - 1},{Rows - 1}";
        foreach (var door in doors.Where(d => d.name.Contains(last))) door.isOpen = false;
        var opening = doors.First(d => d.name.Contains(last));

        (int c, int r)[] rooms = [(0, 0), (2, 0), (1, 1), (Columns - 1, Rows - 1)];
        (int c, int r)[] jumps = [(Columns - 1, 0), (0, 1), (2, 1), (0, 0)];
        var targets = rooms.Select(room => RandomPoint(random, room.c, room.r)).ToArray();
        var chasers = new List<NavMeshAgent>();
        for (int i = 0; i < Agents; i++)
        {
            var go = new GameObject($"chaser{i}");
            go.transform.position = RandomPoint(random, i % Columns, i / Columns % Rows);
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 2f + i % 5 * 0.3f;
            agent.stoppingDistance = 1f;
            go.AddComponent<FightChaser>().Follow(targets, i % targets.Length);
            chasers.Add(agent);
        }

        // The chase settles first: every chaser has found its way, the JIT has optimised the code.
        for (int i = 0; i < (run == 0 ? 600 : 240); i++) FightStep(targets, i);
        var samples = new double[Measured];
        int jumpFrames = -1, mostCells = 0;
        var watch = new Stopwatch();
        for (int i = 0; i < Measured; i++)
        {
            if (i == DoorFrame) opening.isOpen = true;
            if (i == JumpFrame)
                for (int t = 0; t < targets.Length; t++) targets[t] = RandomPoint(random, jumps[t].c, jumps[t].r);
            watch.Restart();
            FightStep(targets, i);
            watch.Stop();
            samples[i] = watch.Elapsed.TotalMilliseconds * 1000.0;
            if (i < JumpFrame) continue;
            if (jumpFrames < 0 && !chasers.Any(c => c.pathPending)) jumpFrames = i - JumpFrame + 1;
            mostCells = Math.Max(mostCells, NavMesh.cellsSearchedThisFrame);
        }
        return new FightFrames(
            Stats.Median(samples), samples.Max(),
            samples[DoorFrame..JumpFrame].Max(), samples[JumpFrame..].Max(), jumpFrames, mostCells);
    }

    /// <summary>The targets walk small circles in their rooms; the frame is stepped.</summary>
    static void FightStep(Vector3[] targets, int frame)
    {
        for (int t = 0; t < targets.Length; t++)
        {
            float angle = (frame + t * 40) * 0.02f;
            targets[t] += new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 0.02f;
        }
        Engine.Step(1.0 / 60.0);
    }

    /// <summary>What a zombie does each frame: sets its destination to where its target is.</summary>
    sealed class FightChaser : Behaviour
    {
        Vector3[] targets = [];
        int index;
        NavMeshAgent agent = null!;

        public void Follow(Vector3[] all, int which)
        {
            targets = all;
            index = which;
        }

        protected override void Start() => agent = GetComponent<NavMeshAgent>()!;

        protected override void Update() => agent.SetDestination(targets[index]);
    }

    /// <summary>Median frame of <see cref="Agents"/> agents walking from room to room, optionally each with a posed figure.</summary>
    static double Walk(Random random, int run, bool figures, ref long allocatedBytes)
    {
        var existing = EngineObject.FindObjectsOfType<NavMeshAgent>();
        foreach (var old in existing) EngineObject.DestroyImmediate(old.gameObject);
        var controller = new AnimatorController();
        controller.AddParameter("Movement", 0f);
        var idle = controller.baseStateMachine.AddState("Idle", PoseClips.Idle);
        var walk = controller.baseStateMachine.AddState("Movement", PoseClips.Shamble);
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.1f, "Movement").WithDuration(0.25f);
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.1f, "Movement").WithDuration(0.25f);
        var plain = new Material("Plain");

        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < Agents; i++)
        {
            var go = figures ? PoseFigure.Create($"zombie{i}", plain, plain, plain) : new GameObject($"agent{i}");
            go.transform.position = RandomPoint(random, i % Columns, i / Columns % Rows);
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 3.5f;
            agent.stoppingDistance = 0.5f;
            agents.Add(agent);
            if (figures)
            {
                go.AddComponent<Animator>().runtimeAnimatorController = controller;
                go.AddComponent<MovementToAnimator>();
            }
        }
        Engine.Step(1.0 / 60.0);
        foreach (var agent in agents) agent.SetDestination(RandomPoint(random, random.Next(Columns), random.Next(Rows)));

        // Long enough for the JIT to settle on optimised code: the figure is the steady state.
        long ignored = 0;
        for (int i = 0; i < (run == 0 ? 600 : 120); i++) Frame(agents, random, null, ref ignored);
        var samples = new List<double>(Frames);
        for (int i = 0; i < Frames; i++) Frame(agents, random, samples, ref allocatedBytes);
        return Stats.Median(samples);
    }

    /// <summary>What a zombie does each frame: tells its animator how fast it walks.</summary>
    sealed class MovementToAnimator : Behaviour
    {
        NavMeshAgent agent = null!;
        Animator animator = null!;

        protected override void Start()
        {
            agent = GetComponent<NavMeshAgent>()!;
            animator = GetComponent<Animator>()!;
        }

        protected override void Update() => animator.SetFloat("Movement", agent.velocity.Length() / agent.speed);
    }

    /// <summary>One frame: agents that have arrived get a new room to walk to (not timed), then the frame is timed and its allocations counted.</summary>
    static void Frame(List<NavMeshAgent> agents, Random random, List<double>? samples, ref long allocatedBytes)
    {
        foreach (var agent in agents)
            if (agent.remainingDistance <= agent.stoppingDistance)
                agent.SetDestination(RandomPoint(random, random.Next(Columns), random.Next(Rows)));
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Step(1.0 / 60.0);
        allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Stop();
        samples?.Add(watch.Elapsed.TotalMilliseconds * 1000.0);
    }

    static Vector3 RandomPoint(Random random, int column, int row)
        => new(column * Room + (float)(random.NextDouble() - 0.5) * (Room - 2f), 0f, row * Room + (float)(random.NextDouble() - 0.5) * (Room - 2f));

    static NavMeshBuilder Level(Random random, out List<NavMeshDoor> doors)
    {
        var builder = new NavMeshBuilder();
        doors = new List<NavMeshDoor>();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var center = new Vector3(c * Room, 0f, r * Room);
                builder.AddFloor(center, new Vector2(Room, Room));
                // Furniture: three boxes, turned at random, away from the doors.
                for (int f = 0; f < 3; f++)
                {
                    var at = center + new Vector3((float)(random.NextDouble() - 0.5) * 5f, 0.5f, (float)(random.NextDouble() - 0.5) * 5f);
                    builder.AddObstacle(at, new Vector3(1.2f, 1f, 0.6f), (float)random.NextDouble() * 180f);
                }
                // The west and south walls of every room, the east and north ones on the building's edge.
                Side(builder, doors, center + new Vector3(-Room / 2f, 0f, 0f), vertical: true, door: c > 0, $"{c - 1},{r}-{c},{r}");
                Side(builder, doors, center + new Vector3(0f, 0f, -Room / 2f), vertical: false, door: r > 0, $"{c},{r - 1}-{c},{r}");
                if (c == Columns - 1) Side(builder, doors, center + new Vector3(Room / 2f, 0f, 0f), vertical: true, door: false, "");
                if (r == Rows - 1) Side(builder, doors, center + new Vector3(0f, 0f, Room / 2f), vertical: false, door: false, "");
            }
        return builder;
    }

    static void Side(NavMeshBuilder builder, List<NavMeshDoor> doors, Vector3 mid, bool vertical, bool door, string name)
    {
        var along = vertical ? Vector3.UnitZ : Vector3.UnitX;
        var up = new Vector3(0f, 1.5f, 0f);
        Vector3 Size(float length) => vertical ? new Vector3(Wall, 3f, length) : new Vector3(length, 3f, Wall);
        if (!door)
        {
            builder.AddObstacle(mid + up, Size(Room + Wall));
            return;
        }
        float piece = (Room + Wall - Door) / 2f;
        builder.AddObstacle(mid + up + along * (Door / 2f + piece / 2f), Size(piece));
        builder.AddObstacle(mid + up - along * (Door / 2f + piece / 2f), Size(piece));
        doors.Add(builder.AddDoor(mid + up, new Vector3(Door, 3f, Wall), vertical ? 90f : 0f, open: true, name));
    }
}
