using System.Numerics;
using Platform.Navigation;

namespace Platform.Tests.Navigation;

/// <summary>
/// A test level: square rooms on a grid, named by letters in row-major order, with thin walls round every
/// room and a door gap in the middle of each wall that two connected rooms share.
/// </summary>
internal sealed class Building
{
    public const float RoomSize = 8f;
    public const float WallThickness = 0.2f;
    public const float DoorWidth = 1.4f;

    public readonly NavMeshBuilder Builder = new();
    public readonly Dictionary<string, NavMeshDoor> Doors = new();
    public readonly List<(Vector3 center, Vector3 size)> Walls = new();
    readonly Dictionary<char, (int col, int row)> rooms = new();

    /// <param name="layout">Rows of room letters, '.' for no room: "AB/CD" is a two by two block.</param>
    /// <param name="doors">Pairs of neighbouring rooms joined by a door: "AB", "BD" ...</param>
    public Building(string layout, params string[] doors)
    {
        var rows = layout.Split('/');
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (rows[r][c] != '.') rooms[rows[r][c]] = (c, r);

        foreach (var (name, (c, r)) in rooms) Builder.AddFloor(Center(name), new Vector2(RoomSize, RoomSize));

        var doorEdges = new HashSet<string>(doors.Select(d => string.Concat(d.OrderBy(ch => ch))));
        var done = new HashSet<string>();
        foreach (var (name, (c, r)) in rooms)
        {
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var neighbour = rooms.FirstOrDefault(p => p.Value == (c + dc, r + dr)).Key;
                string edge = neighbour == default ? $"{name}{dc}{dr}" : string.Concat(new[] { name, neighbour }.OrderBy(ch => ch));
                if (!done.Add(edge)) continue;
                bool vertical = dc != 0;
                var mid = Center(name) + new Vector3(dc, 0f, dr) * (RoomSize / 2f);
                if (neighbour != default && doorEdges.Contains(edge))
                {
                    AddWallWithGap(mid, vertical);
                    Doors[edge] = Builder.AddDoor(mid + new Vector3(0f, 1.5f, 0f), new Vector3(DoorWidth, 3f, WallThickness),
                        vertical ? 90f : 0f, open: true, name: edge);
                }
                else AddWall(mid, vertical, RoomSize + WallThickness);
            }
        }
    }

    public NavMeshData Build()
    {
        var data = Builder.Build();
        NavMesh.AddNavMeshData(data);
        return data;
    }

    public Vector3 Center(char room) => new(rooms[room].col * RoomSize, 0f, rooms[room].row * RoomSize);

    /// <summary>The room a ground point lies in, or '?' when it lies outside every room or inside a wall.</summary>
    public char RoomAt(Vector3 p)
    {
        foreach (var (name, _) in rooms)
        {
            var c = Center(name);
            float half = RoomSize / 2f - WallThickness / 2f;
            if (MathF.Abs(p.X - c.X) < half && MathF.Abs(p.Z - c.Z) < half) return name;
        }
        return '?';
    }

    public bool InsideAnyWall(Vector3 p)
        => Walls.Any(w => MathF.Abs(p.X - w.center.X) <= w.size.X / 2f && MathF.Abs(p.Z - w.center.Z) <= w.size.Z / 2f);

    /// <summary>The doors a path goes through, in order.</summary>
    public List<string> DoorsCrossed(IReadOnlyList<Vector3> corners)
    {
        var crossed = new List<string>();
        foreach (var p in Samples(corners, 0.02f))
            foreach (var (edge, door) in Doors)
                if (Vector2.Distance(new(p.X, p.Z), new(door.center.X, door.center.Z)) < DoorWidth / 2f && (crossed.Count == 0 || crossed[^1] != edge))
                    crossed.Add(edge);
        return crossed;
    }

    /// <summary>Points every <paramref name="spacing"/> along the corners.</summary>
    public static IEnumerable<Vector3> Samples(IReadOnlyList<Vector3> corners, float spacing)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            float length = Vector3.Distance(corners[i - 1], corners[i]);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / spacing));
            for (int s = 0; s <= steps; s++) yield return Vector3.Lerp(corners[i - 1], corners[i], s / (float)steps);
        }
    }

    void AddWallWithGap(Vector3 mid, bool vertical)
    {
        float piece = (RoomSize + WallThickness - DoorWidth) / 2f;
        float offset = DoorWidth / 2f + piece / 2f;
        var along = vertical ? Vector3.UnitZ : Vector3.UnitX;
        AddWall(mid + along * offset, vertical, piece);
        AddWall(mid - along * offset, vertical, piece);
    }

    void AddWall(Vector3 mid, bool vertical, float length)
    {
        var center = mid + new Vector3(0f, 1.5f, 0f);
        var size = vertical ? new Vector3(WallThickness, 3f, length) : new Vector3(length, 3f, WallThickness);
        Walls.Add((center, size));
        Builder.AddObstacle(center, size);
    }
}
