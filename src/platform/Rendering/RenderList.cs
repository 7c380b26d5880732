using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// What one camera draws in a frame, worked out in plain code so it can be checked headless: which
/// renderers it sees (enabled, on an active object, on a layer of its culling mask, inside its view),
/// the opaque meshes grouped by mesh and look (colour aside) so each group can be drawn in one instanced call,
/// the blended things (transparent meshes, lines, particles) sorted from far to near, the outlines and
/// the lights that reach the view.
/// </summary>
public sealed class RenderList
{
    public const int MaxPointLights = 4;

    static readonly Material defaultMaterial = new("Default");

    readonly Dictionary<(Mesh, BatchKey), MeshBatch> batchIndex = new();
    readonly List<MeshBatch> batchPool = new();
    readonly List<MeshBatch> opaque = new();
    readonly List<TransparentItem> transparent = new();
    readonly List<OutlineItem> outlines = new();
    readonly List<Light> pointLights = new();

    /// <summary>
    /// Opaque meshes, one group per mesh and look of material (materials that differ only in colour
    /// share a group), the group nearest the camera first.
    /// </summary>
    public IReadOnlyList<MeshBatch> Opaque => opaque;

    /// <summary>Blended things, farthest first; a higher material render queue draws later still.</summary>
    public IReadOnlyList<TransparentItem> Transparent => transparent;

    public IReadOnlyList<OutlineItem> Outlines => outlines;

    public Light? Sun { get; private set; }

    /// <summary>The point lights that reach nearest the camera, at most <see cref="MaxPointLights"/>.</summary>
    public IReadOnlyList<Light> PointLights => pointLights;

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
                    if (materials.Length == 0) AddMesh(meshRenderer, mesh, defaultMaterial, world, depth);
                    foreach (var material in materials) AddMesh(meshRenderer, mesh, material ?? defaultMaterial, world, depth);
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

        PickLights(eye, lights);
    }

    /// <summary>
    /// Drawn blended: see-through colour or "_Alpha". A dissolving surface is cut away pixel by pixel
    /// instead, so it stays with the opaque meshes and keeps hiding what is behind its solid parts.
    /// </summary>
    public static bool IsBlended(Material material)
        => material.color.a < 0.999f || material.GetFloat(Material.AlphaProperty, 1f) < 0.999f;

    void AddMesh(MeshRenderer renderer, Mesh mesh, Material material, Matrix4x4 world, float depth)
    {
        if (IsBlended(material))
        {
            transparent.Add(new TransparentItem(TransparentKind.Mesh, renderer, null, mesh, material, world, depth));
            return;
        }
        var key = (mesh, BatchKey.Of(material));
        if (!batchIndex.TryGetValue(key, out var batch))
        {
            batch = batchPool.Count > opaque.Count ? batchPool[opaque.Count] : null;
            if (batch is null)
            {
                batch = new MeshBatch();
                batchPool.Add(batch);
            }
            batch.Reset(mesh, material);
            batchIndex[key] = batch;
            opaque.Add(batch);
        }
        batch.Add(world, material.color, depth);
    }

    void PickLights(Vector3 eye, IReadOnlyList<Light> lights)
    {
        var sun = RenderSettings.sun;
        if (sun is null || !sun.isActiveAndEnabled || sun.type != LightType.Directional)
        {
            sun = null;
            foreach (var light in lights)
                if (light.isActiveAndEnabled && light.type == LightType.Directional && (sun is null || Strength(light) > Strength(sun)))
                    sun = light;
        }
        Sun = sun;

        foreach (var light in lights)
            if (light.isActiveAndEnabled && light.type == LightType.Point && light.intensity > 0f && light.range > 0f)
                pointLights.Add(light);
        // Lights whose reach comes closest to the camera matter most for what is seen.
        pointLights.Sort((a, b) => Reach(a).CompareTo(Reach(b)));
        if (pointLights.Count > MaxPointLights) pointLights.RemoveRange(MaxPointLights, pointLights.Count - MaxPointLights);

        float Reach(Light light) => Vector3.Distance(light.transform.position, eye) - light.range;
        static float Strength(Light light) => light.intensity * (light.color.r + light.color.g + light.color.b);
    }

    /// <summary>Everything about an opaque material's look except its colour, which is drawn per copy.</summary>
    readonly record struct BatchKey(string? texture, bool unlit, Color emission, Vector4 offset, Vector4 tiling, float dissolve, Color dissolveEdge)
    {
        public static BatchKey Of(Material m) => new(m.texture, m.unlit, m.GetColor(Material.EmissionProperty),
            m.GetVector(Material.OffsetProperty), m.HasProperty(ShaderProperties.Tiling) ? m.GetVector(ShaderProperties.Tiling) : Vector4.One,
            m.GetFloat(Material.DissolveProperty), m.GetColor(ShaderProperties.DissolveEdgeColor));
    }

    public void Clear()
    {
        batchIndex.Clear();
        opaque.Clear();
        transparent.Clear();
        outlines.Clear();
        pointLights.Clear();
        Sun = null;
    }
}
