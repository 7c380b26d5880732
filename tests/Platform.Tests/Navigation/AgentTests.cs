/*
 * Walks navigation agents through small buildings and checks where they go, how fast, and how they
 * deal with walls, doors and each other. A test builds a map, places agents with the Agent helper,
 * gives them destinations, steps frames and then compares positions. The map must exist before an
 * agent is sent anywhere. A frame lasts a sixtieth of a second, so the expected distances and
 * frame counts follow from speed times frames divided by 60.
 */
using System.Numerics;
using Platform.Core;
using Platform.Navigation;
using Platform.Rendering;

namespace Platform.Tests.Navigation;

public class AgentTests : EngineTest
{
    /// <summary>
    /// Sets the position before adding the component, so the agent starts out where the test wants
    /// it.
    /// </summary>
    static NavMeshAgent Agent(Vector3 at, float speed = 3.5f, float stoppingDistance = 0f, float acceleration = 8f, string name = "Agent")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.stoppingDistance = stoppingDistance;
        agent.acceleration = acceleration;
        return agent;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void An_agent_walks_its_path_at_its_speed_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        var building = new Building("AB", "AB");
        var data = building.Build();
        var goal = building.Center('B') + new Vector3(1f, 0f, 2f);
        // With an acceleration of 0 the agent moves at full speed from the first frame, which
        // makes the number of frames predictable.
        var agent = Agent(building.Center('A') + new Vector3(-2f, 0f, -2f), speed: 3f, stoppingDistance: stoppingDistance, acceleration: 0f);

        Assert.True(agent.SetDestination(goal));
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        float length = agent.path.length;
        Assert.Equal(length, agent.remainingDistance, 1e-3f);

        var before = agent.transform.position;
        int frames = 0;
        // The limit of 600 frames makes an agent that gets stuck fail the checks below and not
        // hang the test.
        while (agent.remainingDistance > stoppingDistance + 1e-3f && frames < 600)
        {
            Step();
            var now = agent.transform.position;
            float moved = Vector3.Distance(before, now);
            // Every whole frame covers exactly speed x frame time along the path (corners included); the last one may be shorter.
            if (agent.remainingDistance > stoppingDistance + 0.06f) Assert.Equal(3f / 60f, moved, 2e-3f);
            Assert.True(data.IsWalkable(now), $"off the walkable cells at {now}");
            Assert.False(building.InsideAnyWall(now));
            before = now;
            frames++;
        }

        // A frame covers 3 / 60 = 0.05 units. A path of 10 units with a stopping distance of 0.5
        // would take 9.5 / 0.05 = 190 frames; one frame of difference is allowed for rounding.
        Assert.Equal((int)MathF.Ceiling((length - stoppingDistance) / (3f / 60f)), frames, 1f);
        Assert.Equal('B', building.RoomAt(agent.transform.position));
        Assert.InRange(Vector3.Distance(agent.transform.position, goal), stoppingDistance - 1e-3f, stoppingDistance + 1e-3f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // Half a second more shows that the agent has come to rest and does not drift on.
        Step(30);
        Assert.Equal(before, agent.transform.position);
    }

    [Fact]
    public void An_agent_speeds_up_and_brakes_with_its_acceleration_and_faces_where_it_goes()
    {
        var building = new Building("A");
        building.Build();
        var agent = Agent(new Vector3(-3f, 0f, 0f), speed: 4f, acceleration: 8f);
        // Turning is made fast enough for the agent to face along X by the time its direction is
        // checked.
        agent.angularSpeed = 3600f;
        agent.SetDestination(new Vector3(3f, 0f, 0f));

        // One frame adds 8 / 60, about 0.13, to the speed. After 30 frames that makes 8 x 30 / 60
        // = 4, just the full speed.
        Step();
        Assert.Equal(8f / 60f, agent.velocity.Length(), 1e-3f);
        Step(29);
        Assert.Equal(4f, agent.velocity.Length(), 1e-3f);
        Assert.Equal(1f, Vector3.Dot(agent.transform.forward, Vector3.UnitX), 1e-3f);

        // The 6 units take about 2 seconds: half a second and 1 unit to speed up, the same to
        // brake, and 4 units at full speed between. With the 30 frames before, 2.5 seconds have
        // passed.
        Step(120);
        Assert.Equal(3f, agent.transform.position.X, 1e-3f);
        Assert.Equal(0f, agent.remainingDistance, 1e-3f);
    }

    [Fact]
    public void A_stopped_agent_continues_on_the_same_path_at_the_same_speed()
    {
        // What a pause does: keep velocity and path, stop the agent dead, switch it off; later switch it on,
        // give the velocity and the path back.
        var building = new Building("AB", "AB");
        building.Build();
        var goal = building.Center('B') + new Vector3(2f, 0f, 2f);
        var agent = Agent(building.Center('A') + new Vector3(-2f, 0f, 2f), speed: 3f, acceleration: 6f);
        agent.SetDestination(goal);
        var corners = agent.path.corners;
        // Full speed needs 3 / 6 = 0.5 seconds, so after 60 frames the agent has been walking at 3
        // for a while.
        Step(60);
        Assert.Equal(3f, agent.velocity.Length(), 1e-3f);

        // Both are read before the next lines clear them; after ResetPath the agent no longer has
        // the path to give back.
        var savedVelocity = agent.velocity;
        var savedPath = agent.path;
        agent.velocity = Vector3.Zero;
        agent.ResetPath();
        agent.enabled = false;
        var stoppedAt = agent.transform.position;
        Step(120);
        Assert.Equal(stoppedAt, agent.transform.position);

        // Switched on first, because an agent that is off can't be sent anywhere.
        agent.enabled = true;
        agent.velocity = savedVelocity;
        Assert.True(agent.SetPath(savedPath));
        Step();
        // At once at the former speed, not speeding up from rest.
        Assert.Equal(3f / 60f, Vector3.Distance(stoppedAt, agent.transform.position), 1e-3f);
        Assert.Equal(corners[^1], agent.destination);
        // The first corner is left out on both sides, since a path may start where the agent now
        // stands. The filter passes over corners new to the path, so the check is that the later
        // old corners are still there, in their order.
        Assert.Equal(corners.Skip(1), agent.path.corners.Skip(1).Where(c => corners.Contains(c)));

        Step(600);
        Assert.Equal(goal.X, agent.transform.position.X, 1e-3f);
        Assert.Equal(goal.Z, agent.transform.position.Z, 1e-3f);
    }

    [Fact]
    public void IsStopped_halts_at_once_and_keeps_the_path()
    {
        var building = new Building("A");
        building.Build();
        var agent = Agent(new Vector3(-3f, 0f, 0f), acceleration: 0f);
        agent.SetDestination(new Vector3(3f, 0f, 0f));
        // At the default 3.5 this covers 20 x 3.5 / 60, about 1.2 of the 6 units, so the agent is
        // stopped well on its way.
        Step(20);

        agent.isStopped = true;
        var at = agent.transform.position;
        Step(30);

        Assert.Equal(at, agent.transform.position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.hasPath);
        // No new destination is given: clearing the flag alone must take the agent along the path
        // it kept.
        agent.isStopped = false;
        Step(200);
        Assert.Equal(3f, agent.transform.position.X, 1e-3f);
    }

    [Fact]
    public void Warp_moves_the_agent_at_once_onto_the_map_and_forgets_its_path()
    {
        var building = new Building("AB", "AB");
        building.Build();
        var agent = Agent(building.Center('A'));
        agent.SetDestination(building.Center('B'));

        Assert.True(agent.Warp(building.Center('B') + new Vector3(1f, 0f, 1f)));
        Assert.Equal(building.Center('B') + new Vector3(1f, 0f, 1f), agent.transform.position);
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);

        // Into a wall: placed beside it, on the walkable side.
        Assert.True(agent.Warp(new Vector3(-4f, 0f, 1f)));
        Assert.True(NavMesh.Data[0].IsWalkable(agent.transform.position));
        Assert.InRange(agent.transform.position.X, -3.6f, -3.4f);

        var before = agent.transform.position;
        // Far from any walkable floor the warp is refused and the agent stays where it was,
        // without starting to move later.
        Assert.False(agent.Warp(new Vector3(100f, 0f, 0f)));
        Assert.Equal(before, agent.transform.position);
        Step(10);
        Assert.Equal(before, agent.transform.position);
    }

    [Fact]
    public void Two_agents_heading_to_the_same_point_do_not_end_inside_each_other()
    {
        var building = new Building("A");
        building.Build();
        var a = Agent(new Vector3(-3f, 0f, -3f), name: "A");
        var b = Agent(new Vector3(3f, 0f, -2.5f), name: "B");
        // Both can't stand on this point, so at least one has to settle beside it; that is why up
        // to 1.5 units from it are accepted below.
        var point = new Vector3(0.5f, 0f, 2f);
        a.SetDestination(point);
        b.SetDestination(point);

        Step(300);
        var pa = a.transform.position;
        var pb = b.transform.position;
        // The positions were taken after five seconds; one more second has to leave them exactly
        // the same.
        Step(60);

        Assert.True(Vector3.Distance(pa, pb) >= a.radius + b.radius - 0.02f, $"they overlap: {pa} and {pb}");
        Assert.InRange(Vector3.Distance(pa, point), 0f, 1.5f);
        Assert.InRange(Vector3.Distance(pb, point), 0f, 1.5f);
        // Settled, not jostling.
        Assert.Equal(pa, a.transform.position);
        Assert.Equal(pb, b.transform.position);
    }

    [Fact]
    public void Agents_walking_at_each_other_slip_past_and_both_arrive()
    {
        var building = new Building("A");
        building.Build();
        // Both walk on the line Z = 0 towards each other's start, so without stepping aside they
        // would meet head on.
        var a = Agent(new Vector3(-3f, 0f, 0f), name: "A");
        var b = Agent(new Vector3(3f, 0f, 0f), name: "B");
        a.SetDestination(new Vector3(3f, 0f, 0f));
        b.SetDestination(new Vector3(-3f, 0f, 0f));
        float closest = float.MaxValue;

        for (int i = 0; i < 400; i++)
        {
            Step();
            // Measured in each frame, because the end positions alone would not show that the two
            // had walked through each other midway.
            closest = MathF.Min(closest, Vector3.Distance(a.transform.position, b.transform.position));
        }

        Assert.Equal(3f, a.transform.position.X, 0.01f);
        Assert.Equal(-3f, b.transform.position.X, 0.01f);
        Assert.True(closest > 0.35f, $"they walked through each other (closest {closest})");
    }

    [Fact]
    public void Agents_meeting_in_a_doorway_from_both_sides_both_get_through()
    {
        var building = new Building("AB", "AB");
        building.Build();
        const int PerSide = 6;
        // i % 2 gives two columns and the whole-number division i / 2 three rows: agent 5 stands 2
        // units from the centre in X and 1 in Z. The east side mirrors this, and both groups stand
        // on their door's side of the room.
        var west = Enumerable.Range(0, PerSide).Select(i => Agent(building.Center('A') + new Vector3(1f + i % 2, 0f, i / 2 - 1f), name: $"W{i}")).ToArray();
        var east = Enumerable.Range(0, PerSide).Select(i => Agent(building.Center('B') + new Vector3(-1f - i % 2, 0f, i / 2 - 1f), name: $"E{i}")).ToArray();
        for (int i = 0; i < PerSide; i++)
        {
            west[i].SetDestination(building.Center('B') + new Vector3(1f + i % 2, 0f, i / 2 - 1f));
            east[i].SetDestination(building.Center('A') + new Vector3(-1f - i % 2, 0f, i / 2 - 1f));
        }

        // Twenty seconds leave time for twelve agents to take turns at the one door; a jam that
        // does not clear leaves someone in the wrong room.
        Step(1200);

        Assert.All(west, a => Assert.Equal('B', building.RoomAt(a.transform.position)));
        Assert.All(east, a => Assert.Equal('A', building.RoomAt(a.transform.position)));
    }

    [Fact]
    public void A_group_crossing_a_door_to_a_corner_beside_a_turned_crate_all_settle_apart()
    {
        // Built from cube objects, as a level's own walls and furniture are.
        var builder = new NavMeshBuilder();
        // Two slabs of 8 by 8 lie side by side, from X = -4 to 12. Their centre is 0.05 below zero
        // and they are 0.1 thick, so the top is at height 0.
        foreach (var x in new[] { 0f, 8f })
            builder.AddFloor(Primitives.Create(PrimitiveType.Cube, new Vector3(x, -0.05f, 0f), new Vector3(8f, 0.1f, 8f)).transform);
        void Wall(Vector3 c, Vector3 s) => builder.AddObstacle(Primitives.Create(PrimitiveType.Cube, c, s).transform);
        Wall(new Vector3(4f, 0.6f, -4f), new Vector3(16.2f, 1.2f, 0.2f));
        Wall(new Vector3(4f, 0.6f, 4f), new Vector3(16.2f, 1.2f, 0.2f));
        Wall(new Vector3(-4f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 8f));
        Wall(new Vector3(12f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 8f));
        // These two pieces form the wall between the rooms. Each is 3.3 long and centred 2.35 from
        // the middle, so it ends 0.7 from it, which leaves a doorway 1.4 wide.
        Wall(new Vector3(4f, 0.6f, -2.35f), new Vector3(0.2f, 1.2f, 3.3f));
        Wall(new Vector3(4f, 0.6f, 2.35f), new Vector3(0.2f, 1.2f, 3.3f));
        var crate = Primitives.Create(PrimitiveType.Cube, new Vector3(8f, 0.5f, 0.5f), new Vector3(1.5f, 1f, 1f));
        // The turn sets the crate's sides at an angle to the axes, so its outline differs from
        // that of the straight walls.
        crate.transform.Rotate(new Vector3(0f, 30f, 0f));
        builder.AddObstacle(crate.transform);
        var data = builder.Build();
        NavMesh.AddNavMeshData(data);
        var agents = Enumerable.Range(0, 6).Select(i =>
        {
            var agent = Agent(new Vector3(-2.5f + i % 2 * 1.2f, 0f, -2.5f + i / 2 * 2.2f), speed: 1.3f, name: $"Z{i}");
            // i % 3 gives three destinations for six agents, so agents 0 and 3 share one, as do 1
            // and 4, and 2 and 5. The one that comes second has to settle next to its partner.
            agent.SetDestination(new Vector3(9.5f, 0f, -1.5f + i % 3 * 1.2f));
            return agent;
        }).ToArray();

        Step(1800);

        foreach (var a in agents)
        {
            Assert.Equal(Vector3.Zero, a.velocity);
            Assert.True(data.IsWalkable(a.transform.position));
            // The dividing wall is centred at X = 4 and reaches 0.1 to each side, so beyond 4.2 an
            // agent's centre is clear of the doorway.
            Assert.True(a.transform.position.X > 4.2f, $"{a.name} did not get through the door");
            Assert.InRange(Vector3.Distance(a.transform.position, a.destination), 0f, 1.5f);
            foreach (var b in agents.Where(b => b != a))
                Assert.True(Vector3.Distance(a.transform.position, b.transform.position) > 0.6f, $"{a.name} and {b.name} overlap");
        }
    }

    [Fact]
    public void A_door_that_closes_in_front_of_a_walking_agent_stops_it_in_its_room_and_opening_it_lets_it_through()
    {
        var building = new Building("AB", "AB");
        building.Build();
        var agent = Agent(building.Center('A') + new Vector3(-2f, 0f, 0f));
        agent.SetDestination(building.Center('B'));
        Step(20);

        // The agent is already walking on a path through this door. It gets no new destination, so
        // it has to notice the change by itself and end with a partial path.
        building.Doors["AB"].isOpen = false;
        Step(300);
        Assert.Equal('A', building.RoomAt(agent.transform.position));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);

        building.Doors["AB"].isOpen = true;
        // The destination is given again after the door opens, and this time the agent must reach
        // it exactly.
        Assert.True(agent.SetDestination(building.Center('B')));
        Step(300);
        Assert.Equal(building.Center('B'), agent.transform.position);
    }

    [Fact]
    public void An_agent_follows_a_chase_target_set_every_frame()
    {
        var building = new Building("AB", "AB");
        building.Build();
        var agent = Agent(building.Center('A'), speed: 3f, stoppingDistance: 1f);
        var prey = building.Center('B') + new Vector3(-1f, 0f, -2f);

        for (int i = 0; i < 400; i++)
        {
            // The target drifts 0.3 units a second, a tenth of the agent's speed, and 2 units over
            // the 400 frames.
            prey += new Vector3(0f, 0f, 0.005f);
            // A new destination in each frame must not keep setting the agent back to a
            // standstill, or it would not catch up.
            agent.SetDestination(prey);
            Step();
        }

        Assert.Equal('B', building.RoomAt(agent.transform.position));
        Assert.InRange(Vector3.Distance(agent.transform.position, prey), 0.9f, 1.1f);
        Assert.True(agent.remainingDistance <= agent.stoppingDistance + 0.01f);
    }

    [Fact]
    public void A_copied_agent_walks_on_its_own()
    {
        var building = new Building("A");
        building.Build();
        var original = Agent(new Vector3(-3f, 0f, 0f));
        original.SetDestination(new Vector3(3f, 0f, 0f));

        // Copied while the original already has a destination, so a path shared between the two
        // would show once the copy is sent elsewhere.
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<NavMeshAgent>()!;
        copy.SetDestination(new Vector3(-3f, 0f, 3f));

        Assert.Equal(new Vector3(3f, 0f, 0f), original.destination);
        Step(200);
        Assert.Equal(3f, original.transform.position.X, 1e-3f);
        Assert.Equal(3f, copy.transform.position.Z, 1e-3f);
    }

    [Fact]
    public void A_switched_off_agent_cannot_be_sent_anywhere()
    {
        new Building("A").Build();
        var agent = Agent(Vector3.Zero);
        agent.enabled = false;

        // The call reports failure and leaves nothing behind that would move the agent in the
        // frames after it.
        Assert.False(agent.SetDestination(new Vector3(2f, 0f, 0f)));
        Step(30);
        Assert.Equal(Vector3.Zero, agent.transform.position);
    }
}
