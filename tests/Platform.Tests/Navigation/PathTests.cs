/*
 * Checks path finding and point sampling on small maps built in code, either by Building, whose
 * rooms are 8 apart with the first centred on the origin, or directly by NavMeshBuilder. A test
 * places walls and doors, registers the map with NavMesh, queries it and compares the answer with
 * distances worked out by hand or with the rooms Reachable finds. Registration has to precede the
 * query, but doors may be toggled afterwards on the live map. Where a test queries repeatedly, it
 * passes the same NavMeshPath and reads it before the next call refills it.
 */
using System.Numerics;
using Platform.Navigation;

namespace Platform.Tests.Navigation;

public class PathTests : EngineTest
{
    [Theory]
    // layout, doors, closed doors, from, to, doors the path must go through in order, reaches the target
    [InlineData("AB", "AB", "", 'A', 'B', "AB", true)]
    [InlineData("A/B", "AB", "", 'A', 'B', "AB", true)]
    [InlineData("AB/CD", "AB,BD,AC,CD", "AB", 'A', 'D', "AC,CD", true)]
    [InlineData("AB/CD", "AB,BD,AC,CD", "AC", 'A', 'D', "AB,BD", true)]
    [InlineData("AB/CD", "AB,BD,AC,CD", "CD", 'D', 'A', "BD,AB", true)]
    [InlineData("AB/CD", "AB,BD", "", 'C', 'D', "", false)]
    [InlineData("ABC", "AB,BC", "", 'A', 'C', "AB,BC", true)]
    [InlineData("ABC", "AB,BC", "BC", 'A', 'C', "AB", false)]
    public void A_path_between_rooms_goes_through_their_open_doors_and_never_through_a_wall(
        string layout, string doors, string closed, char from, char to, string expected, bool complete)
    {
        var building = new Building(layout, doors.Split(','));
        // An empty list splits into one empty string, which would fail the door lookup, so empty
        // entries are dropped. Names must have their letters in alphabetical order, since Building
        // sorts them to make its keys.
        foreach (var name in closed.Split(',', StringSplitOptions.RemoveEmptyEntries)) building.Doors[name].isOpen = false;
        var data = building.Build();
        // Off-centre ends force a bend at the door. From A to B the straight line would cross the
        // wall at x = 4 with z about -0.57, only 0.13 from the edge of the gap at -0.7.
        var start = building.Center(from) + new Vector3(-1.5f, 0f, 1.2f);
        var goal = building.Center(to) + new Vector3(2f, 0f, -2.5f);

        var path = new NavMeshPath();
        // True is expected for the unreachable rows as well, so only the status tells a partial
        // path from a complete one.
        Assert.True(NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path));

        var corners = path.corners;
        // A door counts as crossed when the path comes within 0.7 of its centre. A partial path
        // that stopped that close to a closed door would therefore list it too.
        Assert.Equal(expected.Replace(',', ' '), string.Join(' ', building.DoorsCrossed(corners)));
        Assert.Equal(complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, path.status);
        // Samples at most 0.05 apart cannot step over a wall 0.2 thick. Closed doors are not in
        // the building's wall list, so only the walkable check can catch a path running through
        // one.
        foreach (var p in Building.Samples(corners, 0.05f))
        {
            Assert.False(building.InsideAnyWall(p), $"the path goes through a wall at {p}");
            Assert.True(data.IsWalkable(p), $"the path leaves the walkable cells at {p}");
        }
        // Exact equality: the path has to begin and, when complete, end at the points asked for,
        // not at the middle of a nearby cell.
        Assert.Equal(start, corners[0]);
        if (complete) Assert.Equal(goal, corners[^1]);
        else Assert.NotEqual(to, building.RoomAt(corners[^1]));
    }

    [Fact]
    public void With_the_only_door_closed_there_is_no_complete_path_and_the_partial_one_stays_in_the_room()
    {
        var building = new Building("AB", "AB");
        building.Doors["AB"].isOpen = false;
        building.Build();
        var path = new NavMeshPath();

        NavMesh.CalculatePath(building.Center('A'), building.Center('B'), NavMesh.AllAreas, path);

        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // RoomAt gives '?' inside the wall's thickness, so a corner standing in the doorway would
        // fail here, not just one in B.
        Assert.All(path.corners, c => Assert.Equal('A', building.RoomAt(c)));
        // It ends at the closed door, as near the target as the room allows.
        Assert.InRange(Vector3.Distance(path.corners[^1], building.Doors["AB"].center with { Y = 0f }), 0f, 0.8f);

        building.Doors["AB"].isOpen = true;
        NavMesh.CalculatePath(building.Center('A'), building.Center('B'), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void Paths_are_straight_lines_between_corners_not_steps_along_the_grid()
    {
        var building = new Building("A");
        building.Builder.AddObstacle(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        building.Build();
        var path = new NavMeshPath();

        // The line is slanted but stays at z = -2.1 or below, clear of the box, which ends at z =
        // -1. A path following the grid would need extra corners to drift sideways by 0.8.
        NavMesh.CalculatePath(new Vector3(-3f, 0f, -2.9f), new Vector3(3f, 0f, -2.1f), NavMesh.AllAreas, path);
        Assert.Equal(2, path.cornerCount);

        // Round the box in the middle: a start, the corners of the box it passes and the end.
        NavMesh.CalculatePath(new Vector3(-3f, 0f, 0.3f), new Vector3(3f, 0f, 0.1f), NavMesh.AllAreas, path);
        Assert.InRange(path.cornerCount, 3, 5);
        // The box reaches 1 from the centre and the path keeps about 0.35 away, hence corners at
        // 1.35. Taking 0.2 as the mean z of both ends, each slanted leg is about 2.01 and the side
        // is 2.7, giving 6.72. The limit is then about 7.26, and 6 is the distance straight
        // through the box.
        float shortest = 2f * Vector2.Distance(new Vector2(-3f, 0.2f), new Vector2(-1.35f, 1.35f)) + 2.7f;
        Assert.InRange(path.length, 6f, shortest * 1.08f);
    }

    [Fact]
    public void Turned_walls_block_as_well_as_straight_ones()
    {
        var builder = new NavMeshBuilder();
        builder.AddFloor(Vector3.Zero, new Vector2(10f, 10f));
        // A thin wall along the diagonal x + z = 0, turned by 45 degrees, cutting the room in two.
        builder.AddObstacle(new Vector3(0f, 1f, 0f), new Vector3(16f, 2f, 0.1f), 45f);
        // The wall is 16 long while the floor's diagonal is about 14.1, so no way round is left at
        // the corners.
        NavMesh.AddNavMeshData(builder.Build());
        var path = new NavMeshPath();

        // Both points have x + z = -4, so the line runs parallel to the wall on one side. Blocking
        // the wall's upright bounding box, which reaches about 5.7 each way, would cover the whole
        // floor and lose this path.
        NavMesh.CalculatePath(new Vector3(-3f, 0f, -1f), new Vector3(-1f, 0f, -3f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.cornerCount == 2, string.Join(" ", path.corners));

        NavMesh.CalculatePath(new Vector3(-3f, 0f, -3f), new Vector3(3f, 0f, 3f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.All(path.corners, c => Assert.True(c.X + c.Z < 0f));
    }

    [Theory]
    // point, max distance, found, where (x, z) or distance expected
    [InlineData(1f, 0f, 1f, 0.5f, true, 1f, 1f)]          // on the floor: the point itself
    [InlineData(3.95f, 0f, 1f, 1f, true, 3.55f, 1f)]      // inside the wall: moved out to the agent radius
    [InlineData(3.95f, 0f, 1f, 0.2f, false, 0f, 0f)]      // ... but not that far
    [InlineData(20f, 0f, 0f, 5f, false, 0f, 0f)]          // outside the building
    [InlineData(1f, 1.2f, 1f, 1f, false, 0f, 0f)]         // too high above the floor
    [InlineData(1f, 1.2f, 1f, 1.5f, true, 1f, 1f)]
    public void SamplePosition_finds_the_nearest_walkable_point_within_the_distance(
        float x, float y, float z, float maxDistance, bool found, float ex, float ez)
    {
        new Building("A").Build();

        // The distance limit includes height: the point 1.2 above the floor is missed with a limit
        // of 1 and found with 1.5. From x = 3.95 the nearest spot is about 0.4 away, so 0.2 is too
        // little.
        bool hit = NavMesh.SamplePosition(new Vector3(x, y, z), out var result, maxDistance, NavMesh.AllAreas);

        Assert.Equal(found, hit);
        Assert.Equal(found, result.hit);
        if (!found)
        {
            // A miss is marked by an infinite position, so it cannot be mistaken for a real point
            // such as the origin.
            Assert.True(float.IsInfinity(result.position.X));
            return;
        }
        // Only x is moved by the wall, so it gets the wider tolerance, while z should stay as
        // given.
        Assert.Equal(ex, result.position.X, 0.15f);
        Assert.Equal(ez, result.position.Z, 0.01f);
        Assert.Equal(0f, result.position.Y);
        Assert.Equal(Vector3.Distance(result.position, new Vector3(x, y, z)), result.distance, 1e-4f);
        Assert.True(NavMesh.Data[0].IsWalkable(result.position));
    }

    [Fact]
    public void A_door_toggled_at_run_time_changes_only_its_cells()
    {
        var building = new Building("AB", "AB");
        var data = building.Build();
        int open = data.walkableCellCount;
        int version = data.version;

        building.Doors["AB"].isOpen = false;

        Assert.True(data.walkableCellCount < open);
        Assert.NotEqual(version, data.version);
        Assert.False(data.IsWalkable(building.Doors["AB"].center));
        building.Doors["AB"].isOpen = true;
        // Reopening must restore the exact count, so cells blocked by the walls beside the door
        // may not be freed with it.
        Assert.Equal(open, data.walkableCellCount);
    }

    [Fact]
    public void Paths_reach_exactly_the_rooms_the_open_doors_join_however_the_doors_open_and_close()
    {
        // Doors opening join the rooms beside them without the map being searched again; closing splits them.
        string[] doors = ["AB", "BC", "CD", "AE", "BF", "CG", "DH", "EF", "FG", "GH"];
        var building = new Building("ABCD/EFGH", doors);
        building.Build();
        // The fixed seed repeats the same door sequence in each run, so a failing step number can
        // be reproduced.
        var random = new Random(5);
        var path = new NavMeshPath();
        for (int step = 0; step < 60; step++)
        {
            var door = building.Doors[doors[random.Next(doors.Length)]];
            // Open more often than shut, so that the building goes through joined and split states.
            door.isOpen = random.NextDouble() < 0.6;
            // The expected answer comes from the door states alone, independently of the map, and
            // is worked out afresh after each toggle.
            var reach = Reachable(building, 'A');
            foreach (char room in "BCDEFGH")
            {
                Assert.True(NavMesh.CalculatePath(building.Center('A'), building.Center(room), path));
                Assert.True((reach.Contains(room) ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial) == path.status,
                    $"step {step}: {room} {(reach.Contains(room) ? "is" : "is not")} reachable but the path is {path.status}");
            }
        }
    }

    /// <summary>The rooms reachable from <paramref name="from"/> through open doors.</summary>
    static HashSet<char> Reachable(Building building, char from)
    {
        // The starting room is marked at once, so a loop of open doors cannot bring it back onto
        // the stack.
        var seen = new HashSet<char> { from };
        var todo = new Stack<char>([from]);
        while (todo.Count > 0)
        {
            char room = todo.Pop();
            foreach (var (edge, door) in building.Doors)
            {
                if (!door.isOpen || !edge.Contains(room)) continue;
                char other = edge[0] == room ? edge[1] : edge[0];
                // Add returns false for a room already seen, so each is pushed once and the walk
                // ends even on loops such as A, B, F, E. With only AB and BF open, A leads to B,
                // then F, and E stays out.
                if (seen.Add(other)) todo.Push(other);
            }
        }
        return seen;
    }

    [Fact]
    public void Without_any_map_nothing_is_found()
    {
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out var hit, 100f, NavMesh.AllAreas));
        Assert.False(hit.hit);
        var path = new NavMeshPath();
        // Having no map gives false and an invalid, empty path, unlike a blocked route, which
        // gives true and a partial one.
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
    }
}
