using System.Numerics;
using Platform.Runtime;

namespace Platform.Navigation;

/// <summary>
/// The walkable maps of the loaded level and the queries on them: the nearest walkable point
/// (<see cref="SamplePosition"/>) and paths (<see cref="CalculatePath(Vector3, Vector3, NavMeshPath)"/>). A level adds the map it built
/// at load time (<see cref="AddNavMeshData"/>, or a <see cref="NavMeshSurface"/> in its scene) and removes it
/// when it goes. Rooms joined by doors belong in one map: paths never go from one map to another.
/// Agents (<see cref="NavMeshAgent"/>) move in the Update phase at <see cref="Runtime.FrameOrder.Navigation"/>.
/// </summary>
public static class NavMesh
{
    /// <summary>Every area; the maps have a single area, so every mask means the same.</summary>
    public const int AllAreas = -1;

    /// <summary>How far from a map a path's start or end may lie and still be moved onto it.</summary>
    public const float PathSnapDistance = 2f;

    /// <summary>The default of <see cref="pathfindingIterationsPerFrame"/>.</summary>
    public const int DefaultPathfindingIterationsPerFrame = 1000;

    static readonly List<NavMeshData> maps = new();

    static NavMesh() => Engine.Reseted += () =>
    {
        maps.Clear();
        pathfindingIterationsPerFrame = DefaultPathfindingIterationsPerFrame;
    };

    /// <summary>
    /// How much path searching the agents may do in one frame, counted in the cells their searches visit. Agents
    /// that cannot search now wait with <see cref="NavMeshAgent.pathPending"/> true and are served oldest first in
    /// the next frames; a search longer than what is left goes on in the next frame, so the agents' searches never
    /// visit more cells in a frame than this (the small repairs of a pushed agent's next step come on top). Straight
    /// walks and paths kept from before cost nothing. <see cref="int.MaxValue"/> finds every path at once; values
    /// below 1 count as 1. <see cref="CalculatePath(System.Numerics.Vector3, System.Numerics.Vector3, NavMeshPath)"/> is not counted: it always answers at once. Back to
    /// <see cref="DefaultPathfindingIterationsPerFrame"/> on an engine reset.
    /// </summary>
    public static int pathfindingIterationsPerFrame { get; set; } = DefaultPathfindingIterationsPerFrame;

    /// <summary>Cells the agents' path searches have visited so far in this frame (for measurements and tools).</summary>
    public static int cellsSearchedThisFrame => NavAgents.SpentThisFrame;

    public static IReadOnlyList<NavMeshData> Data => maps;

    public static void AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!maps.Contains(data)) maps.Add(data);
    }

    public static void RemoveNavMeshData(NavMeshData data) => maps.Remove(data);

    public static void RemoveAllNavMeshData() => maps.Clear();

    /// <summary>
    /// The walkable point nearest to <paramref name="sourcePosition"/> no further than <paramref name="maxDistance"/>
    /// (measured in 3D to the floor). False, with an infinite position, when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity, normal = Vector3.UnitY };
        if (!TrySample(sourcePosition, maxDistance, out _, out var point)) return false;
        hit.position = point;
        hit.distance = Vector3.Distance(point, sourcePosition);
        hit.hit = true;
        hit.mask = 1;
        return true;
    }

    /// <summary>
    /// A path from <paramref name="sourcePosition"/> towards <paramref name="targetPosition"/>, into <paramref name="path"/>.
    /// True when a path was found: complete, or partial (ending as near the target as can be reached, for example
    /// before a closed door). False when the source or target is not within <see cref="PathSnapDistance"/> of a map.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!TrySample(sourcePosition, PathSnapDistance, out var map, out var start)) return false;
        if (!map.TrySample(targetPosition, PathSnapDistance, out var goal, out _)) return false;
        path.status = map.Pathfinder.Find(start, goal, path.points);
        if (path.status == NavMeshPathStatus.PathInvalid) path.points.Clear();
        return path.status != NavMeshPathStatus.PathInvalid;
    }

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path)
        => CalculatePath(sourcePosition, targetPosition, AllAreas, path);

    /// <summary>True if a straight walk between two points stays on walkable cells of one map.</summary>
    public static bool IsClearLine(Vector3 from, Vector3 to)
    {
        var map = MapAt(from);
        return map is not null && GridLine.Walkable(map, from, to);
    }

    /// <summary>The map on whose walkable cell the point stands, if any.</summary>
    internal static NavMeshData? MapAt(Vector3 point)
    {
        foreach (var map in maps)
            if (map.IsWalkable(point)) return map;
        return null;
    }

    internal static bool TrySample(Vector3 point, float maxDistance, out NavMeshData map, out Vector3 nearest)
    {
        map = null!;
        nearest = default;
        float best = float.PositiveInfinity;
        foreach (var candidate in maps)
        {
            if (!candidate.TrySample(point, maxDistance, out var p, out float d) || d >= best) continue;
            best = d;
            map = candidate;
            nearest = p;
        }
        return map is not null;
    }
}
