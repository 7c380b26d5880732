using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// A* over the cells of one map (eight neighbours, no cutting past blocked corners), then string
/// pulling: the cell path is cut down to the corners where a straight line would leave walkable cells.
/// Scratch arrays are kept between searches and stamped, so a search touches only the cells it visits.
/// A search can also be done in parts (<see cref="Begin"/>, <see cref="Continue"/> as many times as needed,
/// <see cref="Finish"/>), a number of cells at a time, so that one long search can be spread over frames; the
/// state of the search in progress lives here, so a finder serves one such search at a time.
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
    readonly List<int> cells;
    int stamp;

    // The search in progress.
    Vector3 startPoint, goalPoint;
    int from, to, best;
    float bestH;
    bool complete, searching;

    public GridPathfinder(NavMeshData map)
    {
        this.map = map;
        int n = map.Width * map.Depth;
        cost = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        // Room for a path that winds through the map twice over, so a longer path than ever rarely grows it in a frame.
        cells = new List<int>(2 * (map.Width + map.Depth));
    }

    /// <summary>Cells visited by the last search, or by the search in progress so far (for measurements).</summary>
    public int LastVisited { get; private set; }

    /// <summary>Who the search in progress is for (the agents' queue keeps one search here at a time).</summary>
    public object? Owner { get; set; }

    /// <summary>
    /// Corners from <paramref name="start"/> to <paramref name="goal"/>, both on walkable cells. When the goal
    /// cannot be reached the path ends on the reachable cell nearest to it and the result is partial.
    /// </summary>
    public NavMeshPathStatus Find(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        if (!Begin(start, goal)) return NavMeshPathStatus.PathInvalid;
        int unlimited = int.MaxValue;
        Continue(ref unlimited);
        return Finish(corners);
    }

    /// <summary>Starts a search, forgetting any in progress; false when the start or the goal is not on a walkable cell.</summary>
    public bool Begin(Vector3 start, Vector3 goal)
    {
        searching = false;
        if (!map.TryCell(start, out from) || !map.TryCell(goal, out to) || !map.IsWalkable(from) || !map.IsWalkable(to))
            return false;

        complete = true;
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
        startPoint = start;
        goalPoint = goal;
        StartSearch();
        searching = true;
        return true;
    }

    /// <summary>
    /// Goes on with the search begun last, visiting at most <paramref name="budget"/> cells, which it takes off
    /// the budget; true once the search is over (then call <see cref="Finish"/>).
    /// </summary>
    public bool Continue(ref int budget)
    {
        if (!searching) return true;
        int before = LastVisited;
        bool over = Search(budget);
        budget -= LastVisited - before;
        return over;
    }

    /// <summary>The corners of the search that is over; it ends as near the goal as it got.</summary>
    public NavMeshPathStatus Finish(List<Vector3> corners)
    {
        corners.Clear();
        if (!searching) return NavMeshPathStatus.PathInvalid;
        searching = false;
        Owner = null;
        cells.Clear();
        for (int c = best; c != from; c = parent[c]) cells.Add(c);
        cells.Add(from);
        cells.Reverse();

        var end = best == to ? goalPoint : map.CellCenter(best);
        bool reached = complete && best == to;
        Pull(startPoint, end, corners);
        return reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>True if the straight ground line between two points crosses walkable cells only.</summary>
    public bool Clear(Vector3 a, Vector3 b) => GridLine.Walkable(map, a, b);

    void StartSearch()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        int width = map.Width;
        open.Clear();
        seen[from] = stamp;
        cost[from] = 0f;
        parent[from] = from;
        open.Push(from, Heuristic(from % width, from / width, to % width, to / width));
        best = from;
        bestH = float.MaxValue;
        LastVisited = 0;
    }

    /// <summary>Visits up to <paramref name="budget"/> more cells; true when the goal is reached or nothing is left to visit.</summary>
    bool Search(int budget)
    {
        int width = map.Width;
        int tx = to % width, tz = to / width;
        var free = map.Free;
        int visited = LastVisited, stop = budget >= int.MaxValue - visited ? int.MaxValue : visited + Math.Max(budget, 0);
        while (true)
        {
            if (visited >= stop)
            {
                LastVisited = visited;
                return false;
            }
            if (!open.TryPop(out int cell)) break;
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
        return true;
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
