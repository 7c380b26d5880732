/*
 * Draws effects between Begin, which switches to the effect shader and its render state, and End,
 * which restores the state. DrawParticles and DrawLine both call SetMaterial first, which flushes
 * the pending batch and sets the uniforms, then bind the returned texture and emit quads through
 * Corner. Both flush again at their end, so their quads are drawn while their own uniforms are
 * still in place.
 */
using System.Numerics;
using Raylib_cs;
using Color = Platform.Core.Color;
using Material = Platform.Core.Material;

namespace Platform.Rendering.Backend;

/// <summary>
/// Draws particles as camera-facing quads and lines as camera-facing ribbons through raylib's vertex
/// batch: one draw call per particle system or line (more only past the batch's size).
/// </summary>
internal sealed class EffectDrawer(GpuShaders shaders, GpuTextures textures)
{
    /// <summary>
    /// Values for u_shape: a textured material uses the first, an untextured one the shape its
    /// caller passes.
    /// </summary>
    const int ShapeTexture = 0, ShapeSoftDot = 1, ShapeSoftEdge = 2;
    // raylib's default batch holds 8192 quads; one system never asks for more at once.
    const int MaxQuadsPerBatch = 8000;

    /// <summary>
    /// Locations are looked up once, at construction, and hold only for this shaders.Effect.
    /// </summary>
    readonly int color = GpuShaders.Loc(shaders.Effect, "u_color");
    readonly int emission = GpuShaders.Loc(shaders.Effect, "u_emission");
    readonly int shape = GpuShaders.Loc(shaders.Effect, "u_shape");

    public void Begin()
    {
        // Geometry queued earlier must be drawn before the culling and depth state change under
        // it.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shaders.Effect);
        // DrawLine's corners run clockwise as seen from the eye when widths are positive, so
        // culling would drop the ribbons.
        Rlgl.DisableBackfaceCulling();
        // Without depth writes, a transparent quad does not hide what is drawn behind it later.
        Rlgl.DisableDepthMask();
    }

    public void End()
    {
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Returns the number of particles drawn, 0 when none are alive; in that case no uniform or
    /// batch is touched.
    /// </summary>
    public int DrawParticles(ParticleSystem system, Vector3 cameraRight, Vector3 cameraUp, long frame)
    {
        var live = system.LiveParticles;
        if (live.Length == 0) return 0;
        var texture = SetMaterial(system.material, ShapeSoftDot, frame);
        var toWorld = system.SimulationToWorld;
        bool identity = toWorld.IsIdentity;
        int drawn = 0;
        while (drawn < live.Length)
        {
            // 20000 live particles go out as 8000, 8000 and 4000.
            int n = Math.Min(MaxQuadsPerBatch, live.Length - drawn);
            // Makes room for four vertices per quad before Begin, so the chunk is not split
            // halfway.
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = drawn; i < drawn + n; i++)
            {
                ref readonly var p = ref live[i];
                var (c, size) = system.Appearance(p);
                var center = identity ? p.position : Vector3.Transform(p.position, toWorld);
                // The size is the full edge length, so each corner lies half of it from the centre
                // along both camera axes.
                var r = cameraRight * (size * 0.5f);
                var u = cameraUp * (size * 0.5f);
                // The particle's colour travels with its vertices; a uniform would need a flush
                // for each particle.
                Rlgl.Color4f(c.r, c.g, c.b, c.a);
                Corner(center - r - u, 0f, 1f);
                Corner(center + r - u, 1f, 1f);
                Corner(center + r + u, 1f, 0f);
                Corner(center - r + u, 0f, 0f);
            }
            Rlgl.End();
            drawn += n;
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        return drawn;
    }

    public void DrawLine(LineRenderer line, Vector3 eye, long frame)
    {
        int count = line.positionCount;
        // A single point has no segment, and count - 1 would be a zero divisor below.
        if (count < 2) return;
        var texture = SetMaterial(line.sharedMaterial, ShapeSoftEdge, frame);
        Rlgl.CheckRenderBatchLimit((count - 1) * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < count; i++)
        {
            var a = line.GetWorldPosition(i);
            var b = line.GetWorldPosition(i + 1);
            // Progress goes by point index, not by length. With 5 points, segment 1 runs from 0.25
            // to 0.5; widths 1 to 0 with multiplier 2 then give 1.5 and 1.
            float ta = (float)i / (count - 1), tb = (float)(i + 1) / (count - 1);
            float wa = Lerp(line.startWidth, line.endWidth, ta) * line.widthMultiplier;
            float wb = Lerp(line.startWidth, line.endWidth, tb) * line.widthMultiplier;
            var ca = Color.Lerp(line.startColor, line.endColor, ta);
            var cb = Color.Lerp(line.startColor, line.endColor, tb);
            // The ribbon's side is square to the segment and to the view, so it shows its full width.
            var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
            // The cross product vanishes when the points coincide or the segment points straight
            // at the eye; normalizing it would give NaN.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            // The current colour applies to the vertices that follow, and the corners go round as
            // a, b, b, a, so it is switched twice.
            Rlgl.Color4f(ca.r, ca.g, ca.b, ca.a);
            Corner(a - side * (wa * 0.5f), ta, 1f);
            Rlgl.Color4f(cb.r, cb.g, cb.b, cb.a);
            Corner(b - side * (wb * 0.5f), tb, 1f);
            Corner(b + side * (wb * 0.5f), tb, 0f);
            Rlgl.Color4f(ca.r, ca.g, ca.b, ca.a);
            Corner(a + side * (wa * 0.5f), ta, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    Texture2D SetMaterial(Material? material, int untexturedShape, long frame)
    {
        // Uniforms apply to the whole pending batch, so what came before is drawn first.
        Rlgl.DrawRenderBatchActive();
        // A null material draws as opaque white without emission.
        var c = material?.color ?? Color.white;
        float alpha = material?.GetFloat(Material.AlphaProperty, 1f) ?? 1f;
        var e = material?.GetColor(Material.EmissionProperty) ?? Color.black;
        GpuShaders.Set(shaders.Effect, color, new Vector4(c.r, c.g, c.b, c.a * alpha));
        GpuShaders.SetRgb(shaders.Effect, emission, e);
        bool textured = !string.IsNullOrEmpty(material?.texture);
        GpuShaders.Set(shaders.Effect, shape, textured ? ShapeTexture : untexturedShape);
        // An untextured draw still needs a texture bound, so it gets the white one.
        return textured ? textures.Get(material!.texture, frame) : GpuTextures.White;
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
