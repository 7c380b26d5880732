using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Makes game objects that show one of the built-in shapes.</summary>
public static class Primitives
{
    /// <summary>A new object with a <see cref="MeshRenderer"/> of the shared primitive mesh.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Material? material = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString());
        if (parent is not null) go.transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.GetPrimitive(type);
        if (material is not null) renderer.sharedMaterial = material;
        return go;
    }

    /// <summary>As <see cref="Create(PrimitiveType, string?, Material?, Transform?)"/>, placed and sized.</summary>
    public static GameObject Create(PrimitiveType type, Vector3 position, Vector3 scale, Material? material = null, string? name = null, Transform? parent = null)
    {
        var go = Create(type, name, material, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        return go;
    }
}
