using System.Numerics;
using Platform.Core;
using Platform.Timing;

namespace Platform.Rendering;

/// <summary>
/// What one camera draws in a frame, worked out in plain code so it can be checked headless: which
/// renderers it sees (enabled, on an active object, on a layer of its culling mask, inside its view),
/// the opaque meshes grouped by mesh and look (colour aside) so each group can be drawn in one instanced call,
/// the blended things (transparent meshes, lines, particles) sorted from far to near, the outlines,
/// the sun, the point lights the view is drawn with (the camera's <see cref="LightSelection"/>) and, per
/// mesh drawn, the few of them that light it.
/// </summary>
public sealed class RenderList
{
    static readonly Material defaultMaterial = new("Default");

    readonly Dictionary<(Mesh, MaterialLook, Lightmap?), MeshBatch> batchIndex = new();
    readonly List<MeshBatch> batchPool = new();
    readonly List<MeshBatch> opaque = new();
    readonly List<TransparentItem> transparent = new();
    readonly List<OutlineItem> outlines = new();
    LightSelection selection = new();

    /// <summary>
    /// Opaque meshes, one group per mesh and look of material (materials that differ only in colour
    /// share a group), the group nearest the camera first.
    /// </summary>
    public IReadOnlyList<MeshBatch> Opaque => opaque;

    /// <summary>Blended things, farthest first; a higher material render queue draws later still.</summary>
    public IReadOnlyList<TransparentItem> Transparent => transparent;

    public IReadOnlyList<OutlineItem> Outlines => outlines;

    public Light? Sun { get; private set; }

    /// <summary>The point lights the view is drawn with: the camera's own selection, chosen again for this frame.</summary>
    public LightSelection Lights => selection;

    /// <summary>Whether the camera draws this renderer at all (ignoring where it is).</summary>
    public static bool IsDrawnBy(Camera camera, Renderer renderer)
        => renderer.isActiveAndEnabled && camera.cullingMask.Contains(renderer.gameObject.layer);

    public static bool IsDrawnBy(Camera camera, ParticleSystem system)
        => system.isActiveAndEnabled && camera.cullingMask.Contains(system.gameObject.layer);

    /// <summary>Builds the list from everything enabled in the loaded scenes.</summary>
    public void Build(Camera camera) => Build(camera, Renderer.Active, ParticleSystem.Active, Outline.Active, Light.Active);

    public void Build(Camera camera, IReadOnlyList<Renderer> renderers, IReadOnlyList<ParticleSystem> particleSystems,
        IReadOnlyList<Outline> outlineEffects, IReadOnlyList<Light> lights)
    {
        Clear();
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        var frustum = new Frustum(camera.worldToCameraMatrix * camera.projectionMatrix);
        float Depth(Vector3 point) => Vector3.Dot(point - eye, forward);
        PickSun(lights);
        selection = camera.lightSelection;
        selection.Update(eye, frustum, lights, Time.frameCount, Time.unscaledDeltaTime);

        foreach (var renderer in renderers)
        {
            if (!IsDrawnBy(camera, renderer)) continue;
            switch (renderer)
            {
                case MeshRenderer { mesh: { } mesh } meshRenderer:
                    var box = meshRenderer.bounds;
                    if (!frustum.Intersects(box)) continue;
                    var world = meshRenderer.transform.localToWorldMatrix;
                    float depth = Depth(box.center);
                    var materials = meshRenderer.DrawMaterials;
                    var baked = meshRenderer.lightmap is { } map && mesh.uv2.Length == mesh.vertexCount ? map : null;
                    var set = selection.Pick(box, baked);
                    if (materials.Length == 0) AddMesh(meshRenderer, mesh, defaultMaterial, world, depth, set, baked);
                    foreach (var material in materials) AddMesh(meshRenderer, mesh, material ?? defaultMaterial, world, depth, set, baked);
                    break;
                case LineRenderer { positionCount: >= 2 } line:
                    var lineBox = line.bounds;
                    if (!frustum.Intersects(lineBox)) continue;
                    transparent.Add(new TransparentItem(TransparentKind.Line, line, null, null, line.sharedMaterial ?? defaultMaterial,
                        Matrix4x4.Identity, Depth(lineBox.center)));
                    break;
            }
        }

        foreach (var system in particleSystems)
        {
            if (!IsDrawnBy(camera, system) || system.particleCount == 0) continue;
            var box = system.WorldBounds();
            if (!frustum.Intersects(box)) continue;
            transparent.Add(new TransparentItem(TransparentKind.Particles, null, system, null, system.material ?? defaultMaterial,
                Matrix4x4.Identity, Depth(box.center)));
        }

        // Stable for equal keys, so things at the same depth keep a steady order from frame to frame.
        opaque.Sort((a, b) => a.NearestDepth.CompareTo(b.NearestDepth));
        var ordered = transparent.OrderBy(t => t.material.renderQueue).ThenByDescending(t => t.depth).ToArray();
        transparent.Clear();
        transparent.AddRange(ordered);

        foreach (var outline in outlineEffects)
        {
            if (!outline.isActiveAndEnabled || outline.width <= 0f) continue;
            foreach (var meshRenderer in outline.GetComponentsInChildren<MeshRenderer>())
            {
                if (meshRenderer.mesh is null || !IsDrawnBy(camera, meshRenderer) || !frustum.Intersects(meshRenderer.bounds)) continue;
                outlines.Add(new OutlineItem(meshRenderer.mesh, meshRenderer.transform.localToWorldMatrix, outline.color, outline.width));
            }
        }
    }

    /// <summary>
    /// Drawn blended: see-through colour or "_Alpha". A dissolving surface is cut away pixel by pixel
    /// instead, so it stays with the opaque meshes and keeps hiding what is behind its solid parts.
    /// </summary>
    public static bool IsBlended(Material material)
        => material.color.a < 0.999f || material.GetFloat(Material.AlphaProperty, 1f) < 0.999f;

    void AddMesh(MeshRenderer renderer, Mesh mesh, Material material, Matrix4x4 world, float depth, LightSet set, Lightmap? baked)
    {
        if (IsBlended(material))
        {
            transparent.Add(new TransparentItem(TransparentKind.Mesh, renderer, null, mesh, material, world, depth, set));
            return;
        }
        var key = (mesh, MaterialLook.Of(material), baked);
        if (!batchIndex.TryGetValue(key, out var batch))
        {
            batch = batchPool.Count > opaque.Count ? batchPool[opaque.Count] : null;
            if (batch is null)
            {
                batch = new MeshBatch();
                batchPool.Add(batch);
            }
            batch.Reset(mesh, material, baked);
            batchIndex[key] = batch;
            opaque.Add(batch);
        }
        batch.Add(world, material.color, set, depth);
    }

    void PickSun(IReadOnlyList<Light> lights) => Sun = FindSun(lights);

    /// <summary>The scene's sun: the one set in <see cref="RenderSettings.sun"/>, else the brightest enabled directional light.</summary>
    internal static Light? FindSun(IReadOnlyList<Light> lights)
    {
        var sun = RenderSettings.sun;
        if (sun is not null && sun.isActiveAndEnabled && sun.type == LightType.Directional) return sun;
        sun = null;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.isActiveAndEnabled && light.type == LightType.Directional && (sun is null || light.strength > sun.strength))
                sun = light;
        }
        return sun;
    }

    public void Clear()
    {
        batchIndex.Clear();
        opaque.Clear();
        transparent.Clear();
        outlines.Clear();
        Sun = null;
    }
}
