using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// A door opening in a level's walkable map. Open, it lets agents through the gap in the wall; closed,
/// it blocks the gap. Opening or closing it changes only the cells it covers, so it is cheap at run time.
/// On their next step, agents whose paths it blocks, and those on partial paths (their target may be reachable
/// now), ask for a new path; complete paths that stay clear are kept. The searches are spread over frames
/// (<see cref="NavMesh.pathfindingIterationsPerFrame"/>).
/// </summary>
public sealed class NavMeshDoor
{
    bool open;

    internal NavMeshDoor(Footprint footprint, bool open, string name)
    {
        Footprint = footprint;
        this.open = open;
        this.name = name;
    }

    public string name { get; }

    /// <summary>The map this door belongs to: the last one built from its builder.</summary>
    public NavMeshData? data { get; private set; }

    public bool isOpen
    {
        get => open;
        set
        {
            if (open == value) return;
            open = value;
            data?.DoorChanged(this, value);
        }
    }

    /// <summary>The middle of the door's box.</summary>
    public Vector3 center { get; internal set; }

    internal Footprint Footprint { get; }
    internal int[] Cells { get; private set; } = [];

    internal void Bind(NavMeshData map, int[] cells)
    {
        data = map;
        Cells = cells;
    }

    public override string ToString() => $"door {name} ({(open ? "open" : "closed")})";
}
