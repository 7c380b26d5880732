using System.Numerics;
using Platform.Core;
using Platform.Navigation;
using Platform.Timing;

namespace Platform.Tests.Navigation;

/// <summary>
/// Path searches spread over frames: a budget of searched cells per frame, a queue served oldest first, agents
/// that walk on along their old paths while they wait, and doors that make only the paths they touch searched again.
/// </summary>
public class PathBudgetTests : EngineTest
{
    static NavMeshAgent Agent(Vector3 at, string name = "agent", float stoppingDistance = 0.2f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.stoppingDistance = stoppingDistance;
        return agent;
    }

    /// <summary>Twenty agents in a grid in room A, each sent to its own spot in room F, round corners that need a search.</summary>
    static (Building building, NavMeshAgent[] agents, Vector3[] goals) Crowd()
    {
        var building = new Building("ABC/DEF", "AB", "BC", "AD", "BE", "CF", "DE", "EF");
        building.Build();
        var agents = new NavMeshAgent[20];
        var goals = new Vector3[agents.Length];
        for (int i = 0; i < agents.Length; i++)
        {
            var offset = new Vector3(i % 5 * 1.2f - 2.4f, 0f, i / 5 * 1.2f - 1.8f);
            agents[i] = Agent(building.Center('A') + offset, $"agent {i}");
            goals[i] = building.Center('F') + offset + new Vector3(0.3f, 0f, 0.3f);
        }
        return (building, agents, goals);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_a_budget_every_agent_gets_its_path_within_the_frames_its_searches_take_oldest_first_and_arrives(bool askEveryFrame)
    {
        const int Budget = 300;
        var (building, agents, goals) = Crowd();

        // Without a budget every path is searched at once: that is the work to spread.
        NavMesh.pathfindingIterationsPerFrame = int.MaxValue;
        for (int i = 0; i < agents.Length; i++) Assert.True(agents[i].SetDestination(goals[i]));
        int work = NavMesh.cellsSearchedThisFrame;
        Assert.All(agents, a => Assert.False(a.pathPending));
        foreach (var a in agents) a.ResetPath();
        Step();

        NavMesh.pathfindingIterationsPerFrame = Budget;
        for (int i = 0; i < agents.Length; i++) Assert.True(agents[i].SetDestination(goals[i]));
        if (askEveryFrame)
            for (int i = 0; i < agents.Length; i++) agents[i].gameObject.AddComponent<Asker>().goal = goals[i];
        Assert.True(agents.Count(a => a.pathPending) >= agents.Length - 1);

        var served = new int[agents.Length];
        int frame = 0, most = 0;
        while (agents.Any(a => a.pathPending) && frame < 1000)
        {
            Step();
            frame++;
            most = Math.Max(most, NavMesh.cellsSearchedThisFrame);
            for (int i = 0; i < agents.Length; i++)
                if (served[i] == 0 && !agents[i].pathPending) served[i] = frame;
        }

        Assert.True(work > 5 * Budget, $"only {work} cells to search");
        Assert.InRange(most, 1, Budget);
        Assert.InRange(frame, work / Budget, work / Budget + 2);
        // Served in the order they asked, asking again or not.
        Assert.Equal(served.Order(), served);
        Step(900);
        for (int i = 0; i < agents.Length; i++)
        {
            Assert.Equal('F', building.RoomAt(agents[i].transform.position));
            Assert.Equal(NavMeshPathStatus.PathComplete, agents[i].pathStatus);
            Assert.True(agents[i].remainingDistance <= 1.5f, $"agent {i} is {agents[i].remainingDistance} from its goal");
        }
    }

    [Fact]
    public void An_agent_sent_somewhere_else_every_frame_does_not_hold_up_the_queue()
    {
        var (_, agents, goals) = Crowd();
        NavMesh.pathfindingIterationsPerFrame = 100;
        for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(goals[i]);
        // The first in the queue, its search begun, is sent to one far corner or another every frame.
        var fickle = agents[0];
        fickle.gameObject.AddComponent<Fickle>().goals = [goals[0], goals[^1] + new Vector3(0f, 0f, -3f)];

        int frames = 0;
        while (agents.Skip(1).Any(a => a.pathPending) && frames < 1000)
        {
            Step();
            frames++;
        }

        Assert.InRange(frames, 10, 999);
    }

    [Fact]
    public void An_agent_waiting_for_its_path_walks_on_along_the_old_one_and_says_it_waits()
    {
        var building = new Building("ABC", "AB", "BC");
        building.Build();
        var agent = Agent(building.Center('A') + new Vector3(-2f, 0f, -1f));
        var old = building.Center('B') + new Vector3(1f, 0f, 1f);
        agent.SetDestination(old);
        Step(10);

        // Searching a little a frame, the way round to a corner of C takes many frames.
        NavMesh.pathfindingIterationsPerFrame = 20;
        var wanted = building.Center('C') + new Vector3(2.5f, 0f, 2.5f);
        Assert.True(agent.SetDestination(wanted));
        int frames = 0;
        while (agent.pathPending && frames < 1000)
        {
            Assert.True(agent.hasPath);
            Assert.Equal(wanted, agent.destination);
            Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
            var before = Vector3.Distance(agent.transform.position, old);
            Step();
            frames++;
            if (agent.pathPending && before > 0.5f) Assert.True(Vector3.Distance(agent.transform.position, old) < before, "it stopped walking");
        }

        Assert.InRange(frames, 5, 999);
        Assert.False(agent.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        Assert.Equal(wanted, agent.destination);
        Assert.True(agent.remainingDistance < 30f);
        Step(600);
        Assert.Equal(wanted.X, agent.transform.position.X, 0.25f);
        Assert.Equal(wanted.Z, agent.transform.position.Z, 0.25f);
    }

    public enum Destination { OwnPlace, InSight, BehindAClosedDoor, OffTheMap }

    [Theory]
    // where to, returns true, waits for a search, the path it ends with
    [InlineData(Destination.OwnPlace, true, false, NavMeshPathStatus.PathComplete)]
    [InlineData(Destination.InSight, true, false, NavMeshPathStatus.PathComplete)]
    [InlineData(Destination.BehindAClosedDoor, true, true, NavMeshPathStatus.PathPartial)]
    [InlineData(Destination.OffTheMap, false, false, NavMeshPathStatus.PathInvalid)]
    public void While_others_wait_a_destination_that_needs_no_search_is_taken_at_once(
        Destination where, bool accepted, bool waits, NavMeshPathStatus final)
    {
        // Room A shut off; the others walk from F to corners of D, far from it.
        var building = new Building("ABC/DEF", "AB", "BC", "AD", "BE", "CF", "DE", "EF");
        building.Doors["AB"].isOpen = false;
        building.Doors["AD"].isOpen = false;
        building.Build();
        NavMesh.pathfindingIterationsPerFrame = 50;
        var others = Enumerable.Range(0, 6).Select(i => Agent(building.Center('F') + new Vector3(i - 2.5f, 0f, 2f), $"other {i}")).ToArray();
        for (int i = 0; i < others.Length; i++) others[i].SetDestination(building.Center('D') + new Vector3(-2.5f, 0f, i - 2.5f));
        Assert.Contains(others, o => o.pathPending);
        var start = building.Center('A') + new Vector3(1f, 0f, -1f);
        var agent = Agent(start, "subject", stoppingDistance: 0f);
        var target = where switch
        {
            Destination.OwnPlace => start,
            Destination.InSight => start + new Vector3(-2f, 0f, 2.5f),
            Destination.BehindAClosedDoor => building.Center('B') + new Vector3(0f, 0f, 2.5f),
            _ => new Vector3(500f, 0f, 0f),
        };

        Assert.Equal(accepted, agent.SetDestination(target));

        Assert.Equal(waits, agent.pathPending);
        if (!waits) Assert.Equal(final, agent.pathStatus);
        if (where == Destination.OwnPlace) Assert.Equal((0f, Vector3.Zero), (agent.remainingDistance, agent.velocity));
        Step(600);
        Assert.False(agent.pathPending);
        Assert.Equal(final, agent.pathStatus);
        Assert.Equal('A', building.RoomAt(agent.transform.position));
        if (final == NavMeshPathStatus.PathComplete) Assert.True(Vector3.Distance(target, agent.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_door_makes_only_the_paths_it_touches_searched_again()
    {
        var building = new Building("ABC", "AB", "BC");
        building.Doors["BC"].isOpen = false;
        // A crate in A that the stayer walks round, so that its path too would take a search.
        building.Builder.AddObstacle(building.Center('A') + new Vector3(-2.5f, 0.5f, 0f), new Vector3(2.5f, 1f, 1f));
        building.Build();
        // Walks inside A, far from both doors; crosses AB; waits at the closed door BC for C.
        var stayer = Agent(building.Center('A') + new Vector3(-2.5f, 0f, -2.5f), "stayer");
        var crosser = Agent(building.Center('A') + new Vector3(-2.5f, 0f, 2.5f), "crosser");
        var waiter = Agent(building.Center('B') + new Vector3(-1f, 0f, 2f), "waiter");
        stayer.SetDestination(building.Center('A') + new Vector3(-2.5f, 0f, 2.8f));
        stayer.speed = 0.5f;
        crosser.SetDestination(building.Center('B') + new Vector3(2f, 0f, -2.5f));
        crosser.speed = 1f;
        waiter.SetDestination(building.Center('C') + new Vector3(1f, 0f, 2f));
        Step(120);
        Assert.Equal(NavMeshPathStatus.PathPartial, waiter.pathStatus);
        Assert.Equal('B', building.RoomAt(waiter.transform.position));
        Assert.True(stayer.path.cornerCount > 2, "the stayer's path does not go round the crate");
        var stayerCorners = stayer.path.corners[1..];
        var crosserCorners = crosser.path.corners[1..];

        // With one cell a frame, any path searched again would be pending for many frames.
        NavMesh.pathfindingIterationsPerFrame = 1;
        // Opening BC: the waiter's partial path is searched again; the complete ones stay as they are.
        building.Doors["BC"].isOpen = true;
        Step();
        Assert.True(waiter.pathPending);
        Assert.False(stayer.pathPending);
        Assert.False(crosser.pathPending);
        AssertWalksOn(stayerCorners, stayer);
        AssertWalksOn(crosserCorners, crosser);
        NavMesh.pathfindingIterationsPerFrame = NavMesh.DefaultPathfindingIterationsPerFrame;
        Step();
        Assert.Equal(NavMeshPathStatus.PathComplete, waiter.pathStatus);

        // Shutting AB in front of the crosser: its path is blocked, so it stands and waits for another; the stayer walks on.
        Assert.Equal('A', building.RoomAt(crosser.transform.position));
        NavMesh.pathfindingIterationsPerFrame = 1;
        building.Doors["AB"].isOpen = false;
        Step();
        Assert.True(crosser.pathPending);
        Assert.False(crosser.hasPath);
        Assert.False(stayer.pathPending);
        AssertWalksOn(stayerCorners, stayer);
        NavMesh.pathfindingIterationsPerFrame = NavMesh.DefaultPathfindingIterationsPerFrame;

        Step(900);
        Assert.Equal(NavMeshPathStatus.PathPartial, crosser.pathStatus);
        Assert.Equal('C', building.RoomAt(waiter.transform.position));
        Assert.Equal('A', building.RoomAt(crosser.transform.position));
        Assert.InRange(Vector3.Distance(stayerCorners[^1], stayer.transform.position), 0f, stayer.stoppingDistance + 1e-3f);
    }

    [Fact]
    public void An_agent_switched_off_while_it_waits_leaves_the_queue_and_asks_again_when_switched_on()
    {
        var (building, agents, goals) = Crowd();
        NavMesh.pathfindingIterationsPerFrame = 100;
        for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(goals[i]);
        agents[3].enabled = false;
        EngineObject.Destroy(agents[4].gameObject);

        int frames = 0;
        while (agents.Where((_, i) => i != 3 && i != 4).Any(a => a.pathPending) && frames++ < 1000) Step();
        Assert.True(agents[3].pathPending);
        Assert.False(agents[3].hasPath);

        agents[3].enabled = true;
        Step(600);
        Assert.False(agents[3].pathPending);
        Assert.Equal('F', building.RoomAt(agents[3].transform.position));
    }

    /// <summary>The corners the agent still has to walk are the last of those it had: its path was kept.</summary>
    static void AssertWalksOn(Vector3[] corners, NavMeshAgent agent)
    {
        var left = agent.path.corners[1..];
        Assert.NotEmpty(left);
        Assert.Equal(corners[^left.Length..], left);
    }

    /// <summary>Sends its agent to the next of its places every frame.</summary>
    sealed class Fickle : Behaviour
    {
        public Vector3[] goals = [];
        protected internal override void Update() => GetComponent<NavMeshAgent>()!.SetDestination(goals[Time.frameCount % goals.Length]);
    }

    /// <summary>Sets its agent's destination every frame, as a chase does.</summary>
    sealed class Asker : Behaviour
    {
        public Vector3 goal;
        protected internal override void Update() => GetComponent<NavMeshAgent>()!.SetDestination(goal);
    }
}
