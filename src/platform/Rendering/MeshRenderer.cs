namespace Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's transform, once per material. Meshes are usually shared
/// (<see cref="Mesh.GetPrimitive"/> or one built per model); the drawing layer instances
/// renderers that share a mesh and a material.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }

    /// <summary>
    /// Light baked for this surface (by <see cref="LightBake"/>), which its mesh maps onto with its
    /// <see cref="Mesh.uv2"/>; none means lit live only.
    /// </summary>
    public Lightmap? lightmap { get; set; }

    public override Bounds bounds => mesh is null
        ? new Bounds(transform.position, default)
        : mesh.bounds.Transformed(transform.localToWorldMatrix);
}
