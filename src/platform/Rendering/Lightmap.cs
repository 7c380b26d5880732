using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Rendering;

/// <summary>
/// Light baked for still surfaces by <see cref="LightBake"/>: a picture the surfaces map onto with their
/// second texture coordinates (<see cref="Mesh.uv2"/>). Each texel holds the light falling on that bit of
/// surface: the ambient light dimmed by what crowds it, plus the baked point lights with their shadows
/// (red, green, blue), and how much of the sun reaches it (alpha, 0 in shadow). Surfaces drawn with a
/// lightmap take those lights from it and only the sun's colour, the ambient's change and the lights
/// not baked (<see cref="Holds"/>) live.
/// </summary>
public sealed class Lightmap
{
    /// <summary>Light up to this much is kept; the GPU copy stores light divided by it.</summary>
    public const float Range = 2f;

    readonly Vector4[] texels;
    readonly HashSet<Light> baked;

    public Lightmap(int width, int height, IEnumerable<Light> bakedLights)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        texels = new Vector4[this.width * this.height];
        baked = new HashSet<Light>(bakedLights);
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Changes whenever texels change, so the drawing layer uploads the picture again.</summary>
    public int version { get; private set; }

    /// <summary>The point lights whose light this map holds.</summary>
    public IReadOnlyCollection<Light> bakedLights => baked;

    /// <summary>Whether the light is baked in here, so surfaces with this map must not add it again.</summary>
    public bool Holds(Light light) => baked.Contains(light);

    /// <summary>Light (rgb) and sun visibility (a) of one texel.</summary>
    public Color GetTexel(int x, int y)
    {
        var v = texels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexel(int x, int y, Color value)
    {
        texels[y * width + x] = new Vector4(value.r, value.g, value.b, value.a);
        version++;
    }

    internal Vector4[] Texels => texels;

    internal void MarkModified() => version++;

    /// <summary>Bilinear sample at a texture coordinate (0..1 across the picture), as the GPU filters it.</summary>
    public Color Sample(Vector2 uv)
    {
        float x = uv.X * width - 0.5f, y = uv.Y * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = GetTexel(x0, y0).ToVector4();
        var b = GetTexel(x0 + 1, y0).ToVector4();
        var c = GetTexel(x0, y0 + 1).ToVector4();
        var d = GetTexel(x0 + 1, y0 + 1).ToVector4();
        var v = Vector4.Lerp(Vector4.Lerp(a, b, fx), Vector4.Lerp(c, d, fx), fy);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// The baked light on <paramref name="renderer"/>'s surface at the point of it nearest to
    /// <paramref name="worldPoint"/> (light in rgb, sun visibility in a); black when the renderer has no lightmap.
    /// </summary>
    public static Color LightAt(MeshRenderer renderer, Vector3 worldPoint)
    {
        if (renderer.lightmap is not { } map || renderer.mesh is not { } mesh || mesh.uv2.Length != mesh.vertexCount) return Color.black;
        var local = Vector3.Transform(worldPoint, renderer.transform.worldToLocalMatrix);
        var v = mesh.vertices;
        var t = mesh.triangles;
        float best = float.MaxValue;
        Vector2 uv = default;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var p = Geometry.ClosestPointOnTriangle(local, v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            float d = Vector3.DistanceSquared(p, local);
            if (d >= best) continue;
            best = d;
            var w = Barycentric(p, v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            uv = mesh.uv2[t[i]] * w.X + mesh.uv2[t[i + 1]] * w.Y + mesh.uv2[t[i + 2]] * w.Z;
        }
        return map.Sample(uv);
    }

    /// <summary>Weights of a triangle's corners for a point on its plane.</summary>
    internal static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float denominator = d00 * d11 - d01 * d01;
        if (MathF.Abs(denominator) < 1e-20f) return new Vector3(1f, 0f, 0f);
        float wb = (d11 * d20 - d01 * d21) / denominator;
        float wc = (d00 * d21 - d01 * d20) / denominator;
        return new Vector3(1f - wb - wc, wb, wc);
    }
}
