using System.Numerics;
using Platform.Core;

namespace Platform.Navigation;

/// <summary>
/// Collects a level's floors, walls, furniture and doors at load time and builds its walkable map
/// (<see cref="NavMeshData"/>). Floors are rectangles at a height; walls and furniture are boxes that
/// block where they stand between a step above the floor and the agent's height; doors are boxes over
/// the gaps in the walls that block while closed. Turned rooms are given by a yaw in degrees (or by a
/// transform). Build again after adding or moving furniture; doors open and close without a rebuild.
/// </summary>
public sealed class NavMeshBuilder
{
    readonly List<(Footprint box, float height)> floors = new();
    readonly List<Footprint> obstacles = new();
    readonly List<NavMeshDoor> doors = new();

    /// <summary>Side of a grid cell in world units; smaller cells follow narrow gaps better and cost more.</summary>
    public float cellSize { get; set; } = 0.25f;

    /// <summary>How far agents' centres keep from walls, furniture, closed doors and floor edges.</summary>
    public float agentRadius { get; set; } = 0.35f;

    /// <summary>Boxes entirely above this height over the floor do not block (tables can be walked under only if higher).</summary>
    public float agentHeight { get; set; } = 1.8f;

    /// <summary>Boxes whose top is at most this high over the floor (sills, rugs) do not block.</summary>
    public float stepHeight { get; set; } = 0.2f;

    /// <summary>A walkable rectangle at height <c>center.Y</c>, <paramref name="size"/> wide (x) and deep (z) before turning.</summary>
    public void AddFloor(Vector3 center, Vector2 size, float yawDegrees = 0f)
        => floors.Add((new Footprint(center, new Vector3(size.X, 0f, size.Y), yawDegrees), center.Y));

    /// <summary>The top face of a unit cube placed by <paramref name="box"/> (a floor slab made from the cube primitive).</summary>
    public void AddFloor(Transform box)
    {
        var footprint = Footprint.FromUnitCube(box);
        floors.Add((footprint, footprint.Top));
    }

    /// <summary>A blocking box: a wall or a piece of furniture.</summary>
    public void AddObstacle(Vector3 center, Vector3 size, float yawDegrees = 0f)
        => obstacles.Add(new Footprint(center, size, yawDegrees));

    /// <summary>A blocking unit cube placed by <paramref name="box"/> (walls and furniture made from the cube primitive).</summary>
    public void AddObstacle(Transform box) => obstacles.Add(Footprint.FromUnitCube(box));

    /// <summary>
    /// A door over a gap in a wall: <paramref name="size"/> is its width, height and thickness before turning.
    /// The handle opens and closes it on the map built next (and keeps doing so on later builds).
    /// </summary>
    public NavMeshDoor AddDoor(Vector3 center, Vector3 size, float yawDegrees = 0f, bool open = true, string name = "")
    {
        var door = new NavMeshDoor(new Footprint(center, size, yawDegrees), open, name.Length > 0 ? name : $"door{doors.Count}")
        {
            center = center,
        };
        doors.Add(door);
        return door;
    }

    public int floorCount => floors.Count;
    public int obstacleCount => obstacles.Count;
    public IReadOnlyList<NavMeshDoor> Doors => doors;

    /// <summary>Forgets everything added.</summary>
    public void Clear()
    {
        floors.Clear();
        obstacles.Clear();
        doors.Clear();
    }

    /// <summary>Builds the walkable map of what was added. An empty builder gives a map with no walkable cell.</summary>
    public NavMeshData Build()
    {
        if (!(cellSize > 0f)) throw new InvalidOperationException($"cell size must be positive, not {cellSize}");
        float radius = MathF.Max(agentRadius, 0f);

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var (box, _) in floors)
        {
            var b = box.Bounds(0f);
            minX = MathF.Min(minX, b.minX); minZ = MathF.Min(minZ, b.minZ);
            maxX = MathF.Max(maxX, b.maxX); maxZ = MathF.Max(maxZ, b.maxZ);
        }
        if (floors.Count == 0) minX = minZ = maxX = maxZ = 0f;
        var origin = new Vector2(minX - cellSize, minZ - cellSize);
        int width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cellSize) + 2);
        int depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cellSize) + 2);
        long count = (long)width * depth;
        if (count > 64_000_000) throw new InvalidOperationException($"a {width} x {depth} grid is too large; use bigger cells");

        var onFloor = new bool[count];
        var heights = new float[count];
        foreach (var (box, height) in floors)
            ForCells(box.Bounds(0f), origin, width, depth, (cell, x, z) =>
            {
                if (!box.Covers(x, z, 0f)) return;
                if (!onFloor[cell] || height > heights[cell]) heights[cell] = height;
                onFloor[cell] = true;
            });

        var walkable = Erode(onFloor, width, depth, radius);
        foreach (var box in obstacles)
            ForCells(box.Bounds(radius), origin, width, depth, (cell, x, z) =>
            {
                if (walkable[cell] && Blocks(box, heights[cell]) && box.Covers(x, z, radius)) walkable[cell] = false;
            });

        // The path search reads the neighbours of walkable cells without bounds checks: keep the border empty.
        for (int x = 0; x < width; x++) walkable[x] = walkable[(depth - 1) * width + x] = false;
        for (int z = 0; z < depth; z++) walkable[z * width] = walkable[z * width + width - 1] = false;

        var doorCells = new List<int[]>(doors.Count);
        foreach (var door in doors)
        {
            var cells = new List<int>();
            var box = door.Footprint;
            ForCells(box.Bounds(radius), origin, width, depth, (cell, x, z) =>
            {
                if (walkable[cell] && box.Covers(x, z, radius)) cells.Add(cell);
            });
            doorCells.Add(cells.ToArray());
        }
        return new NavMeshData(origin, cellSize, width, depth, radius, walkable, heights, doors.ToList(), doorCells);
    }

    bool Blocks(Footprint box, float floorHeight)
        => box.Top > floorHeight + stepHeight && box.Bottom < floorHeight + agentHeight;

    void ForCells((float minX, float minZ, float maxX, float maxZ) bounds, Vector2 origin, int width, int depth, Action<int, float, float> visit)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((bounds.minX - origin.X) / cellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((bounds.minZ - origin.Y) / cellSize));
        int x1 = Math.Min(width - 1, (int)MathF.Floor((bounds.maxX - origin.X) / cellSize));
        int z1 = Math.Min(depth - 1, (int)MathF.Floor((bounds.maxZ - origin.Y) / cellSize));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                visit(z * width + x, origin.X + (x + 0.5f) * cellSize, origin.Y + (z + 0.5f) * cellSize);
    }

    /// <summary>Keeps the floor cells whose every neighbour within the radius is floor too (away from the floor's edges).</summary>
    bool[] Erode(bool[] onFloor, int width, int depth, float radius)
    {
        int reach = (int)MathF.Floor(radius / cellSize);
        var offsets = new List<(int dx, int dz)>();
        for (int dz = -reach; dz <= reach; dz++)
            for (int dx = -reach; dx <= reach; dx++)
                if ((dx != 0 || dz != 0) && (dx * dx + dz * dz) * cellSize * cellSize <= radius * radius) offsets.Add((dx, dz));

        var result = new bool[onFloor.Length];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int cell = z * width + x;
                if (!onFloor[cell]) continue;
                bool keep = true;
                foreach (var (dx, dz) in offsets)
                {
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= width || nz >= depth || !onFloor[nz * width + nx]) { keep = false; break; }
                }
                result[cell] = keep;
            }
        return result;
    }
}
