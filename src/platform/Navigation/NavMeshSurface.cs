using Platform.Core;

namespace Platform.Navigation;

/// <summary>
/// Puts a walkable map into a scene: the map is added to <see cref="NavMesh"/> while this component is
/// enabled on an active object, and removed with it, so a level's map goes when its scene is unloaded.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    NavMeshData? map;

    public NavMeshData? data
    {
        get => map;
        set
        {
            if (map == value) return;
            if (map is not null && isActiveAndEnabled) NavMesh.RemoveNavMeshData(map);
            map = value;
            if (map is not null && isActiveAndEnabled) NavMesh.AddNavMeshData(map);
        }
    }

    /// <summary>Builds the map from <paramref name="builder"/> and puts it in place of the current one.</summary>
    public NavMeshData Build(NavMeshBuilder builder)
    {
        var built = builder.Build();
        data = built;
        return built;
    }

    protected internal override void OnEnable()
    {
        if (map is not null) NavMesh.AddNavMeshData(map);
    }

    protected internal override void OnDisable()
    {
        if (map is not null) NavMesh.RemoveNavMeshData(map);
    }
}
