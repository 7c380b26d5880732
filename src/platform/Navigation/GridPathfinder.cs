using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// A* over the cells of one map (eight neighbours, no cutting past blocked corners), then string
/// pulling: the cell path is cut down to the corners where a straight line would leave walkable cells.
/// Scratch arrays are kept between searches and stamped, so a search touches only the cells it visits.
/// </summary>
internal sealed class GridPathfinder
{
    const float Diagonal = 1.41421356f;
    const float HeuristicWeight = 1.2f;

    readonly NavMeshData map;
    readonly float[] cost;
    readonly int[] parent;
    readonly int[] seen;
    readonly int[] closed;
    readonly CellHeap open = new();
    readonly List<int> cells = new();
    int stamp;

    public GridPathfinder(NavMeshData map)
    {
        this.map = map;
        int n = map.Width * map.Depth;
        cost = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
    }

    /// <summary>Cells visited by the last search (for measurements).</summary>
    public int LastVisited { get; private set; }

    /// <summary>
    /// Corners from <paramref name="start"/> to <paramref name="goal"/>, both on walkable cells. When the goal
    /// cannot be reached the path ends on the reachable cell nearest to it and the result is partial.
    /// </summary>
    public NavMeshPathStatus Find(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        if (!map.TryCell(start, out int from) || !map.TryCell(goal, out int to) || !map.IsWalkable(from) || !map.IsWalkable(to))
            return NavMeshPathStatus.PathInvalid;

        bool complete = true;
        int region = map.RegionOf(from);
        if (map.RegionOf(to) != region)
        {
            // Out of reach (behind a closed door, say): head for the reachable point nearest the goal instead,
            // which the search then finds as quickly as any other, rather than searching the whole region.
            complete = false;
            if (map.TrySample(goal, float.PositiveInfinity, out var near, out _, region) && map.TryCell(near, out int nearCell))
            {
                goal = near;
                to = nearCell;
            }
        }
        int reached = Search(from, to);
        cells.Clear();
        for (int c = reached; c != from; c = parent[c]) cells.Add(c);
        cells.Add(from);
        cells.Reverse();

        var end = reached == to ? goal : map.CellCenter(reached);
        complete &= reached == to;
        Pull(start, end, corners);
        return complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>True if the straight ground line between two points crosses walkable cells only.</summary>
    public bool Clear(Vector3 a, Vector3 b) => GridLine.Walkable(map, a, b);

    int Search(int from, int to)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        int width = map.Width;
        int tx = to % width, tz = to / width;
        var free = map.Free;
        open.Clear();
        seen[from] = stamp;
        cost[from] = 0f;
        parent[from] = from;
        open.Push(from, Heuristic(from % width, from / width, tx, tz));

        int best = from;
        float bestH = float.MaxValue;
        int visited = 0;
        while (open.TryPop(out int cell))
        {
            if (closed[cell] == stamp) continue;
            closed[cell] = stamp;
            visited++;
            if (cell == to)
            {
                best = to;
                break;
            }
            int x = cell % width, z = cell / width;
            float h = Heuristic(x, z, tx, tz);
            if (h < bestH)
            {
                bestH = h;
                best = cell;
            }
            // Walkable cells never lie on the map's border (the builder leaves a margin), so the
            // neighbours of one are always inside the arrays.
            float g = cost[cell];
            bool east = free[cell + 1], west = free[cell - 1], north = free[cell + width], south = free[cell - width];
            if (east) Relax(cell, cell + 1, g + 1f, x + 1, z, tx, tz);
            if (west) Relax(cell, cell - 1, g + 1f, x - 1, z, tx, tz);
            if (north) Relax(cell, cell + width, g + 1f, x, z + 1, tx, tz);
            if (south) Relax(cell, cell - width, g + 1f, x, z - 1, tx, tz);
            // A diagonal step needs both side cells free, or it would slip past a wall's corner.
            if (east && north && free[cell + width + 1]) Relax(cell, cell + width + 1, g + Diagonal, x + 1, z + 1, tx, tz);
            if (west && north && free[cell + width - 1]) Relax(cell, cell + width - 1, g + Diagonal, x - 1, z + 1, tx, tz);
            if (east && south && free[cell - width + 1]) Relax(cell, cell - width + 1, g + Diagonal, x + 1, z - 1, tx, tz);
            if (west && south && free[cell - width - 1]) Relax(cell, cell - width - 1, g + Diagonal, x - 1, z - 1, tx, tz);
        }
        LastVisited = visited;
        return best;
    }

    void Relax(int cell, int next, float g, int nx, int nz, int tx, int tz)
    {
        if (closed[next] == stamp || (seen[next] == stamp && g >= cost[next])) return;
        seen[next] = stamp;
        cost[next] = g;
        parent[next] = cell;
        open.Push(next, g + Heuristic(nx, nz, tx, tz));
    }

    static float Heuristic(int x, int z, int tx, int tz)
    {
        int dx = Math.Abs(x - tx), dz = Math.Abs(z - tz);
        int low = Math.Min(dx, dz), high = Math.Max(dx, dz);
        // Octile distance weighted by a fifth: the search visits far fewer cells (a quarter, in rooms joined
        // by doors) for a cell path at most that much longer, and string pulling straightens it afterwards.
        return (high - low + Diagonal * low) * HeuristicWeight;
    }

    /// <summary>Keeps from the cell path only the corners a straight walk needs.</summary>
    void Pull(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Add(start);
        var anchor = start;
        int last = cells.Count - 1;
        int i = 1;
        while (i <= last)
        {
            // Walk forward while the anchor still sees the next point; the last point it saw is the corner.
            int j = i;
            while (j <= last && GridLine.Walkable(map, anchor, PointOf(j, last, end))) j++;
            if (j > last) break;
            // When the anchor sees not even the next point, that point becomes the corner.
            int corner = Math.Max(i, j - 1);
            anchor = PointOf(corner, last, end);
            corners.Add(anchor);
            i = corner + 1;
        }
        corners.Add(end);
    }

    Vector3 PointOf(int index, int last, Vector3 end) => index == last ? end : map.CellCenter(cells[index]);
}
