using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Physics;

namespace Platform.Rendering;

/// <summary>
/// Bakes a level's light into a <see cref="Lightmap"/> once it is built, so its rooms read with soft
/// shadows and darkened corners at no cost a frame. Call it after <see cref="StaticBatching.Combine"/>
/// (each baked renderer gets a mesh of its own, so merged ones stay few) and after the level's lights
/// and ambient light are set.
/// <para>
/// What is baked: the renderers under the root that hold still (<see cref="StaticGeometry"/>'s rule) and
/// are lit. What casts shadows: the same renderers, less the lamps around the lights (anything under a
/// light's object) — so a moving door or drawer casts none. Which lights: the enabled point lights under
/// the root whose <see cref="Light.bakeMode"/> is <see cref="LightBakeMode.Mixed"/>; surfaces with the
/// lightmap no longer take them live, everything else still does. Per texel: the ambient light (sky
/// and ground colours as the shader mixes them) times an occlusion from short rays over the surface's
/// hemisphere, each baked light reaching it with its falloff and a share of shadow rays to points of its
/// bulb, a share of each light for bounced light, and how much of the sun's disc is seen (the sun's
/// colour and strength stay live). The result is a picture of the level as it stands: lights, sun
/// direction and geometry that change later are not followed.
/// </para>
/// </summary>
public static class LightBake
{
    const float SurfaceOffset = 0.01f;
    const float SunSpread = 0.02f;

    sealed class Receiver(MeshRenderer renderer, Vector3[] world, Vector3[] normals)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Mesh Mesh = renderer.mesh!;
        public readonly Vector3[] World = world;
        public readonly Vector3[] Normals = normals;
        public List<LightmapChart> Charts = new();
    }

    readonly record struct BakedLight(Vector3 position, float range, Vector3 color);

    sealed class Scene
    {
        public required MeshTree Occluders { get; init; }
        public required BakedLight[] Lights { get; init; }
        public required Vector3 SunDirection { get; init; }
        public required bool HasSun { get; init; }
        public required float Far { get; init; }
        public required Vector3 Sky { get; init; }
        public required Vector3 Ground { get; init; }
        public required Vector3[] Hemisphere { get; init; }
        public required Vector3[] Bulb { get; init; }
        public required LightBakeSettings Settings { get; init; }
    }

    /// <summary>
    /// Bakes the light of the still surfaces under <paramref name="root"/>; returns the lightmap made
    /// (also set on each baked renderer), or null when there was nothing to bake.
    /// </summary>
    public static Lightmap? Bake(GameObject root, LightBakeSettings? settings = null)
    {
        settings ??= new LightBakeSettings();
        var still = StaticGeometry.Collect(root, settings.moves);
        var lights = root.GetComponentsInChildren<Light>()
            .Where(l => LightSelection.IsUsable(l) && l.bakeMode == LightBakeMode.Mixed).ToArray();
        var lamps = root.GetComponentsInChildren<Light>().Select(l => l.transform).ToArray();

        var receivers = new List<Receiver>();
        var occluderVertices = new List<Vector3>();
        var occluderTriangles = new List<int>();
        foreach (var renderer in still)
        {
            bool lit = renderer.DrawMaterials.Any(m => m is { unlit: false });
            if (!lit) continue;
            var mesh = renderer.mesh!;
            var toWorld = renderer.transform.localToWorldMatrix;
            var normalMatrix = Matrix4x4.Invert(toWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : toWorld;
            var local = mesh.normals.Length == mesh.vertexCount ? mesh.normals : mesh.ComputedNormals();
            var world = new Vector3[mesh.vertexCount];
            var normals = new Vector3[mesh.vertexCount];
            for (int i = 0; i < world.Length; i++)
            {
                world[i] = Vector3.Transform(mesh.vertices[i], toWorld);
                var n = Vector3.TransformNormal(local[i], normalMatrix);
                normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            receivers.Add(new Receiver(renderer, world, normals));

            if (lamps.Any(lamp => renderer.transform.IsChildOf(lamp))) continue;
            int start = occluderVertices.Count;
            occluderVertices.AddRange(world);
            foreach (int index in mesh.triangles) occluderTriangles.Add(start + index);
        }
        if (receivers.Count == 0) return null;

        var occluderMesh = new Mesh("Light bake occluders") { vertices = occluderVertices.ToArray(), triangles = occluderTriangles.ToArray() };
        var tree = MeshTree.For(occluderMesh);
        var sun = RenderList.FindSun(Light.Active);
        float ambient = RenderSettings.ambientIntensity;
        var scene = new Scene
        {
            Occluders = tree,
            Lights = lights.Select(l => new BakedLight(l.transform.position, l.range, Rgb(l.color * l.intensity))).ToArray(),
            HasSun = sun is not null,
            SunDirection = sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.transform.forward),
            Far = MathF.Max(1f, (tree.Bounds.Max - tree.Bounds.Min).Length() * 2f),
            Sky = Rgb(RenderSettings.ambientLight * ambient),
            Ground = Rgb(RenderSettings.ambientGroundColor * ambient),
            Hemisphere = CosineHemisphere(Math.Max(0, settings.occlusionRays)),
            Bulb = BallPoints(Math.Max(1, settings.shadowRays)),
            Settings = settings,
        };

        var charts = new List<LightmapChart>();
        foreach (var receiver in receivers)
        {
            receiver.Charts = LightmapChart.Of(receiver.Mesh.triangles, receiver.World);
            charts.AddRange(receiver.Charts);
        }
        float density = MathF.Max(1e-3f, settings.texelsPerUnit);
        int width, height;
        while (true)
        {
            foreach (var chart in charts) chart.Size(density);
            (width, height) = LightmapChart.Pack(charts);
            if ((width <= settings.maxSize && height <= settings.maxSize) || density < 0.05f) break;
            density *= 0.8f;
        }
        var map = new Lightmap(width, height, lights);
        var jobs = receivers.SelectMany(r => r.Charts.Select(c => (r, c))).ToArray();
        Parallel.For(0, jobs.Length, i => Fill(jobs[i].r, jobs[i].c, scene, map));
        map.MarkModified();
        foreach (var receiver in receivers) Remap(receiver, map);
        return map;
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// <summary>Lights every inner texel of a chart, then copies its edge into the border.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Fill(Receiver receiver, LightmapChart chart, Scene scene, Lightmap map)
    {
        var texels = map.Texels;
        var triangles = receiver.Mesh.triangles;
        int stride = map.width;
        int x0 = chart.X + LightmapChart.Border, y0 = chart.Y + LightmapChart.Border;
        for (int j = 0; j < chart.Height; j++)
            for (int i = 0; i < chart.Width; i++)
            {
                var (t, w) = chart.Locate(chart.FlatAt(i, j), triangles, receiver.World);
                int a = triangles[t * 3], b = triangles[t * 3 + 1], c = triangles[t * 3 + 2];
                var point = receiver.World[a] * w.X + receiver.World[b] * w.Y + receiver.World[c] * w.Z;
                var normal = receiver.Normals[a] * w.X + receiver.Normals[b] * w.Y + receiver.Normals[c] * w.Z;
                normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : chart.Normal;
                texels[(y0 + j) * stride + x0 + i] = Shade(point, normal, chart.Normal, scene);
            }
        for (int j = -1; j <= chart.Height; j++)
            for (int i = -1; i <= chart.Width; i++)
            {
                if (i >= 0 && i < chart.Width && j >= 0 && j < chart.Height) continue;
                int si = Math.Clamp(i, 0, chart.Width - 1), sj = Math.Clamp(j, 0, chart.Height - 1);
                texels[(y0 + j) * stride + x0 + i] = texels[(y0 + sj) * stride + x0 + si];
            }
    }

    /// <summary>Light at one point of a surface: rgb the light falling on it, w how much of the sun it sees.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector4 Shade(Vector3 point, Vector3 normal, Vector3 face, Scene scene)
    {
        var s = scene.Settings;
        var tree = scene.Occluders;
        if (Vector3.Dot(normal, face) < 0f) normal = face;
        var origin = point + face * SurfaceOffset;

        float occlusion = 0f;
        if (scene.Hemisphere.Length > 0 && s.occlusionDistance > 0f)
        {
            var tangent = Vector3.Normalize(Geometry.AnyPerpendicular(normal));
            var bitangent = Vector3.Cross(normal, tangent);
            foreach (var h in scene.Hemisphere)
            {
                var direction = tangent * h.X + bitangent * h.Y + normal * h.Z;
                if (Vector3.Dot(direction, face) <= 0f) continue;
                if (tree.Raycast(origin, direction, s.occlusionDistance, out float hit, out _))
                {
                    float near = hit / s.occlusionDistance;
                    occlusion += 1f - near * near;
                }
            }
            occlusion /= scene.Hemisphere.Length;
        }
        float open = 1f - Math.Clamp(s.occlusionStrength, 0f, 1f) * occlusion;
        var light = Vector3.Lerp(scene.Ground, scene.Sky, normal.Y * 0.5f + 0.5f) * open;

        foreach (var lamp in scene.Lights)
        {
            var toLight = lamp.position - point;
            float distance = toLight.Length();
            float fall = 1f - distance / lamp.range;
            if (fall <= 0f) continue;
            fall *= fall;
            float facing = distance > 1e-4f ? MathF.Max(Vector3.Dot(normal, toLight / distance), 0f) : 1f;
            if (facing <= 0f && s.bounce <= 0f) continue;
            float seen = Visible(origin, face, lamp.position, s.lightRadius, scene);
            light += lamp.color * (fall * (facing * seen + s.bounce * open * (1f / 3f + 2f / 3f * seen)));
        }

        float sun = 1f;
        if (scene.HasSun && Vector3.Dot(normal, -scene.SunDirection) > 0f)
        {
            int seen = 0;
            foreach (var jitter in scene.Bulb)
            {
                var direction = Vector3.Normalize(-scene.SunDirection + jitter * SunSpread);
                if (!tree.Occluded(origin, direction, scene.Far)) seen++;
            }
            sun = (float)seen / scene.Bulb.Length;
        }
        return new Vector4(light, sun);
    }

    /// <summary>
    /// Share of the light's bulb that a point sees; nothing within the bulb's radius of it shades. Points of
    /// the bulb behind the surface's plane are taken mirrored in front of it, so a lamp close to a ceiling
    /// or a wall lights it evenly instead of in streaks of rays grazing it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Visible(Vector3 origin, Vector3 face, Vector3 light, float radius, Scene scene)
    {
        int seen = 0;
        foreach (var bulb in scene.Bulb)
        {
            var jitter = bulb;
            if (Vector3.Dot(light + jitter * radius - origin, face) < 0f) jitter -= 2f * Vector3.Dot(jitter, face) * face;
            var target = light + jitter * radius;
            var ray = target - origin;
            float length = ray.Length();
            if (length <= radius * 2f) { seen++; continue; }
            if (!scene.Occluders.Occluded(origin, ray / length, length - radius)) seen++;
        }
        return (float)seen / scene.Bulb.Length;
    }

    /// <summary>
    /// Gives the renderer a mesh of its own whose corners carry their place in the lightmap; a corner shared
    /// by two charts is split in two.
    /// </summary>
    static void Remap(Receiver receiver, Lightmap map)
    {
        var mesh = receiver.Mesh;
        var source = mesh.triangles;
        var normals = mesh.normals.Length == mesh.vertexCount ? mesh.normals : mesh.ComputedNormals();
        bool hasUv = mesh.uv.Length == mesh.vertexCount, hasColors = mesh.colors.Length == mesh.vertexCount;
        var positions = new List<Vector3>();
        var newNormals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var uv2s = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new int[source.Length];
        var size = new Vector2(map.width, map.height);
        foreach (var chart in receiver.Charts)
        {
            var made = new Dictionary<int, int>();
            foreach (int t in chart.Triangles)
                for (int k = 0; k < 3; k++)
                {
                    int original = source[t * 3 + k];
                    if (!made.TryGetValue(original, out int index))
                    {
                        index = positions.Count;
                        made[original] = index;
                        positions.Add(mesh.vertices[original]);
                        newNormals.Add(normals[original]);
                        uvs.Add(hasUv ? mesh.uv[original] : Vector2.Zero);
                        colors.Add(hasColors ? mesh.colors[original] : Color.white);
                        uv2s.Add(chart.TexelOf(receiver.World[original]) / size);
                    }
                    triangles[t * 3 + k] = index;
                }
        }
        receiver.Renderer.mesh = new Mesh($"{mesh.name} (baked)")
        {
            vertices = positions.ToArray(),
            normals = newNormals.ToArray(),
            uv = uvs.ToArray(),
            uv2 = uv2s.ToArray(),
            colors = colors.ToArray(),
            triangles = triangles,
        };
        receiver.Renderer.lightmap = map;
    }

    /// <summary>Directions over the hemisphere around +z, denser towards the pole as light falls (cosine-weighted).</summary>
    static Vector3[] CosineHemisphere(int count)
    {
        var directions = new Vector3[count];
        const float golden = 2.39996323f;
        for (int k = 0; k < count; k++)
        {
            float r = MathF.Sqrt((k + 0.5f) / count);
            float phi = k * golden;
            directions[k] = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), MathF.Sqrt(MathF.Max(0f, 1f - r * r)));
        }
        return directions;
    }

    /// <summary>Points spread through a ball of radius one (the centre alone for one point).</summary>
    static Vector3[] BallPoints(int count)
    {
        if (count == 1) return [Vector3.Zero];
        var points = new Vector3[count];
        const float golden = 2.39996323f;
        for (int k = 0; k < count; k++)
        {
            float y = 1f - 2f * (k + 0.5f) / count;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            float phi = k * golden;
            points[k] = new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi)) * 0.75f;
        }
        return points;
    }
}
