using Platform.Animation;
using Platform.Core;
using Platform.Navigation;
using Platform.Physics;

namespace Platform.Rendering;

/// <summary>
/// Which mesh renderers of a level hold still: what <see cref="StaticBatching"/> merges and
/// <see cref="LightBake"/> bakes. A renderer holds still when it is enabled on an active object, has a
/// mesh, draws only opaque materials (not blended, not dissolving), and neither its object nor any
/// object above it up to the level's root moves. An object moves when it carries a rigid body, an
/// animator, a navigation agent or an outline (things that are highlighted are things that are handled:
/// doors, drawers, pickups), or when the caller's own test says so.
/// </summary>
internal static class StaticGeometry
{
    public static List<MeshRenderer> Collect(GameObject root, Func<GameObject, bool>? moves)
    {
        var still = new List<MeshRenderer>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
            if (IsStill(renderer, root.transform, moves)) still.Add(renderer);
        return still;
    }

    public static bool IsStill(MeshRenderer renderer, Transform root, Func<GameObject, bool>? moves)
    {
        if (!renderer.isActiveAndEnabled || renderer.mesh is not { vertexCount: > 0 } mesh || mesh.triangleCount == 0) return false;
        var materials = renderer.DrawMaterials;
        if (materials.Length == 0) return false;
        foreach (var material in materials)
            if (material is null || !IsOpaque(material)) return false;
        for (var t = renderer.transform; t is not null; t = t.parent)
        {
            if (Moves(t.gameObject, moves)) return false;
            if (t == root) break;
        }
        return true;
    }

    public static bool IsOpaque(Material material)
        => !RenderList.IsBlended(material) && material.GetFloat(Material.DissolveProperty) <= 0f;

    static bool Moves(GameObject go, Func<GameObject, bool>? moves)
        => go.GetComponent<Rigidbody>() is not null || go.GetComponent<Animator>() is not null
        || go.GetComponent<NavMeshAgent>() is not null || go.GetComponent<Outline>() is not null
        || moves?.Invoke(go) == true;
}
