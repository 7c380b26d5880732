namespace Platform.Navigation;

/// <summary>How far a path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches its target.</summary>
    PathComplete,
    /// <summary>The target cannot be reached (a closed door, another building): the path ends as near to it as the agent can get.</summary>
    PathPartial,
    /// <summary>No path: the start or the target is off the walkable map.</summary>
    PathInvalid,
}
