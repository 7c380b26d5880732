using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Navigation;

/// <summary>
/// A walkable map of a level, made by <see cref="NavMeshBuilder.Build"/>: a grid of square cells on the
/// ground, each walkable or not, with its floor height. Cells are walkable where a floor is and no wall,
/// piece of furniture or closed door comes nearer than the agent radius, so an agent's centre may stand
/// anywhere on a walkable cell. Queries go through <see cref="NavMesh"/> once the data is added there.
/// </summary>
public sealed class NavMeshData
{
    readonly bool[] floorWalkable;
    readonly float[] heights;
    readonly ushort[] closedDoors;
    readonly bool[] free;
    readonly List<NavMeshDoor> doors;
    GridPathfinder? pathfinder;
    GridPathfinder? queuePathfinder;
    int[]? regions;
    int[]? regionStack;
    // Regions joined since they were found: each label points to the label it was merged into, or to itself.
    int[]? regionAlias;
    int regionCount;
    int regionsVersion = -1;

    internal NavMeshData(Vector2 origin, float cellSize, int width, int depth, float agentRadius,
        bool[] floorWalkable, float[] heights, List<NavMeshDoor> doors, List<int[]> doorCells)
    {
        Origin = origin;
        this.cellSize = cellSize;
        Width = width;
        Depth = depth;
        this.agentRadius = agentRadius;
        this.floorWalkable = floorWalkable;
        this.heights = heights;
        this.doors = doors;
        closedDoors = new ushort[floorWalkable.Length];
        free = (bool[])floorWalkable.Clone();
        for (int i = 0; i < doors.Count; i++)
        {
            doors[i].Bind(this, doorCells[i]);
            if (!doors[i].isOpen)
                foreach (int cell in doorCells[i])
                {
                    closedDoors[cell]++;
                    free[cell] = false;
                }
        }
    }

    /// <summary>Side of a cell in world units.</summary>
    public float cellSize { get; }

    /// <summary>The clearance kept from walls and furniture.</summary>
    public float agentRadius { get; }

    /// <summary>The doors of this level, in the order they were added.</summary>
    public IReadOnlyList<NavMeshDoor> Doors => doors;

    /// <summary>Cells that can be walked now (closed doors counted as blocking).</summary>
    public int walkableCellCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < floorWalkable.Length; i++)
                if (IsWalkable(i)) n++;
            return n;
        }
    }

    /// <summary>Changes whenever a door opens or closes, so agents know to plan their paths again.</summary>
    public int version { get; private set; }

    /// <summary>True if an agent's centre may stand at this ground point (the height is not looked at).</summary>
    public bool IsWalkable(Vector3 point) => TryCell(point, out int cell) && IsWalkable(cell);

    internal Vector2 Origin { get; }
    internal int Width { get; }
    internal int Depth { get; }
    internal GridPathfinder Pathfinder => pathfinder ??= new GridPathfinder(this);

    /// <summary>The finder of the agents' queue, whose searches may take several frames; apart from <see cref="Pathfinder"/>, which answers at once.</summary>
    internal GridPathfinder QueuePathfinder => queuePathfinder ??= new GridPathfinder(this);

    /// <summary>Walkable now, per cell: the floor's walkable cells less those of closed doors.</summary>
    internal bool[] Free => free;

    internal bool IsWalkable(int cell) => free[cell];

    internal bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && IsWalkable(z * Width + x);

    internal float HeightAt(int cell) => heights[cell];

    internal bool TryCell(Vector3 point, out int cell)
    {
        int x = (int)MathF.Floor((point.X - Origin.X) / cellSize);
        int z = (int)MathF.Floor((point.Z - Origin.Y) / cellSize);
        if (x < 0 || z < 0 || x >= Width || z >= Depth)
        {
            cell = -1;
            return false;
        }
        cell = z * Width + x;
        return true;
    }

    internal Vector3 CellCenter(int cell)
    {
        int x = cell % Width, z = cell / Width;
        return new Vector3(Origin.X + (x + 0.5f) * cellSize, heights[cell], Origin.Y + (z + 0.5f) * cellSize);
    }

    /// <summary>
    /// The walkable region a cell belongs to: cells of one region reach each other, cells of two regions never do
    /// (closed doors split regions). 0 for cells that are not walkable. Worked out again after doors change.
    /// </summary>
    internal int RegionOf(int cell)
    {
        if (regions is null || regionsVersion != version) FindRegions();
        int label = regions![cell];
        return label == 0 ? 0 : Root(label);
    }

    /// <summary>The label a label was merged into (regions joined by doors that opened since they were found).</summary>
    int Root(int label)
    {
        var alias = regionAlias!;
        int root = label;
        while (alias[root] != root) root = alias[root];
        while (alias[label] != root) (label, alias[label]) = (alias[label], root);
        return root;
    }

    /// <summary>
    /// A door has opened: its cells that are walkable now join the regions beside them, which become one, without
    /// finding every region again. Only when the regions are up to date before the door opens.
    /// </summary>
    void JoinRegions(NavMeshDoor door)
    {
        var labels = regions!;
        var alias = regionAlias!;
        foreach (int cell in door.Cells)
        {
            if (!free[cell] || labels[cell] != 0) continue;
            // Each cell that opens starts as a region of its own; at most one new label per cell, so the labels
            // never outnumber the cells.
            labels[cell] = ++regionCount;
            alias[regionCount] = regionCount;
        }
        foreach (int cell in door.Cells)
        {
            if (!free[cell]) continue;
            foreach (int side in (ReadOnlySpan<int>)[cell + 1, cell - 1, cell + Width, cell - Width])
                if (free[side] && labels[side] != 0) Join(labels[cell], labels[side]);
        }
    }

    void Join(int a, int b)
    {
        a = Root(a);
        b = Root(b);
        if (a == b) return;
        // The lower label stays, so a region's number does not depend on the order the doors opened in.
        if (a < b) regionAlias![b] = a;
        else regionAlias![a] = b;
    }

    // Run only when doors change, too rarely for the JIT to optimise it by itself in time: optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FindRegions()
    {
        regions ??= new int[free.Length];
        // A cell goes on the stack once at most (it is labelled as it is pushed), so the stack never outgrows the map.
        regionStack ??= new int[free.Length];
        regionAlias ??= new int[free.Length + 1];
        Array.Clear(regions);
        regionsVersion = version;
        var stack = regionStack;
        var labels = regions;
        int width = Width;
        int label = 0;
        for (int seed = 0; seed < free.Length; seed++)
        {
            if (!free[seed] || labels[seed] != 0) continue;
            labels[seed] = ++label;
            int count = 0;
            stack[count++] = seed;
            // Side neighbours are enough: a diagonal step is only taken when both side cells are free. Walkable cells
            // never lie on the map's border, so their neighbours are always inside it.
            while (count > 0)
            {
                int cell = stack[--count];
                int next = cell + 1;
                if (free[next] && labels[next] == 0) { labels[next] = label; stack[count++] = next; }
                next = cell - 1;
                if (free[next] && labels[next] == 0) { labels[next] = label; stack[count++] = next; }
                next = cell + width;
                if (free[next] && labels[next] == 0) { labels[next] = label; stack[count++] = next; }
                next = cell - width;
                if (free[next] && labels[next] == 0) { labels[next] = label; stack[count++] = next; }
            }
        }
        regionCount = label;
        for (int i = 0; i <= label; i++) regionAlias[i] = i;
    }

    /// <summary>The point on a walkable cell nearest to <paramref name="point"/> within <paramref name="maxDistance"/>.</summary>
    internal bool TrySample(Vector3 point, float maxDistance, out Vector3 nearest, out float distance, int region = 0)
    {
        nearest = default;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f) || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return false;

        float gx = (point.X - Origin.X) / cellSize, gz = (point.Z - Origin.Y) / cellSize;
        int cx = (int)MathF.Floor(gx), cz = (int)MathF.Floor(gz);
        if (IsWalkable(cx, cz) && (region == 0 || RegionOf(cz * Width + cx) == region))
        {
            // On a walkable cell already: the point itself, at floor height.
            nearest = new Vector3(point.X, heights[cz * Width + cx], point.Z);
            distance = MathF.Abs(point.Y - nearest.Y);
            return distance <= maxDistance;
        }
        // Rings of cells around the point's cell, outwards, until no nearer cell can come.
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / cellSize) + 1f, Width + Depth + 2);
        int farX = Math.Max(cx, Width - 1 - cx), farZ = Math.Max(cz, Depth - 1 - cz);
        maxRing = Math.Min(maxRing, Math.Max(farX, farZ));
        for (int ring = 0; ring <= maxRing; ring++)
        {
            if ((ring - 1) * cellSize > MathF.Min(distance, maxDistance)) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= Depth) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if (x < 0 || x >= Width) continue;
                    int cell = z * Width + x;
                    if (!IsWalkable(cell) || (region != 0 && RegionOf(cell) != region)) continue;
                    // Kept a hair inside the cell, so the point found reads as on this cell again.
                    float inset = cellSize * 1e-3f;
                    float minX = Origin.X + x * cellSize + inset, minZ = Origin.Y + z * cellSize + inset;
                    float span = cellSize - 2f * inset;
                    var candidate = new Vector3(
                        Math.Clamp(point.X, minX, minX + span), heights[cell], Math.Clamp(point.Z, minZ, minZ + span));
                    float d = Vector3.Distance(candidate, point);
                    if (d < distance && d <= maxDistance)
                    {
                        distance = d;
                        nearest = candidate;
                    }
                }
            }
        }
        return float.IsFinite(distance);
    }

    internal void DoorChanged(NavMeshDoor door, bool nowOpen)
    {
        foreach (int cell in door.Cells)
        {
            if (nowOpen) closedDoors[cell]--;
            else closedDoors[cell]++;
            free[cell] = floorWalkable[cell] && closedDoors[cell] == 0;
        }
        bool upToDate = regions is not null && regionsVersion == version;
        version++;
        // Opening only joins regions; closing may split one, which takes finding them again (on the next search).
        if (upToDate && nowOpen)
        {
            JoinRegions(door);
            regionsVersion = version;
        }
    }
}
