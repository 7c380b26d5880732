/*
 * Install hooks Render into the engine's frame, and Render makes the shaders when they are missing
 * and runs DrawCamera for each camera. DrawCamera rebuilds the shared list for its camera, sends
 * the lit programs their camera-wide values, then runs the passes that read that list, so a pass
 * is only valid between Build and the next camera. Draws fetch GPU copies from the mesh and
 * texture caches with the current frame number, and the sweep after a scene unload goes by that
 * number. Each pass puts back the GL state it changes, because the next one relies on it. Shutdown
 * needs the window still open.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Scenes;
using Raylib_cs;
using Color = Platform.Core.Color;
using Material = Platform.Core.Material;

namespace Platform.Rendering.Backend;

/// <summary>
/// Draws every enabled camera once a frame through raylib, in the render phase at
/// <see cref="FrameOrder.Scene"/>: cameras with a render texture first (so the UI can show them in the
/// same frame), then the screen's cameras in depth order. Per camera: clear (solid colour or depth only),
/// opaque meshes grouped by mesh and look (instanced when several; copies may differ in colour and in the
/// lights they take), the sky gradient where nothing covers it, outlines, then blended meshes, lines and
/// particles from far to near. The lit shader gets the camera's table of point lights once per frame and
/// each draw (or instanced copy) its own four of them; lightmapped surfaces read their baked light. GPU copies are made on first use and freed
/// when a scene is unloaded (what the next frame does not draw), at an engine reset and at shutdown.
/// Only a window host installs it; the frame must already be open (BeginDrawing).
/// </summary>
public static class SceneRenderer
{
    /// <summary>Groups of at least this many copies are drawn with one instanced call.</summary>
    public const int InstancingThreshold = 3;

    /// <summary>
    /// Refilled by DrawCamera for each camera and read by the passes, SunOf and SetFrameUniforms,
    /// so it describes only the camera being drawn.
    /// </summary>
    static readonly RenderList list = new();
    /// <summary>
    /// Null until the first Render and again after Shutdown; an engine reset keeps the compiled
    /// programs.
    /// </summary>
    static GpuShaders? shaders;
    /// <summary>
    /// An engine reset empties this cache and the texture cache but keeps the objects, so
    /// references to them stay good.
    /// </summary>
    static GpuMeshes meshes = new();
    static GpuTextures textures = new();
    /// <summary>
    /// Built around the current shaders and textures, so it has to be dropped whenever the shaders
    /// are disposed.
    /// </summary>
    static EffectDrawer? effects;
    /// <summary>
    /// Scratch space for DrawInstanced that grows and is not shrunk. Entries past the current count
    /// are left over from earlier batches, so the count must go along with the array.
    /// </summary>
    static Matrix4x4[] instanceBuffer = new Matrix4x4[64];
    /// <summary>
    /// The point light table sent to the shader: position in xyz and range in w. SetFrameUniforms
    /// overwrites every slot on each call, so nothing carries over from another camera.
    /// </summary>
    static readonly Vector4[] lightPositions = new Vector4[LightSelection.MaxLights];
    static readonly Vector3[] lightColors = new Vector3[LightSelection.MaxLights];
    static bool installed;
    /// <summary>
    /// Set when a scene unloads and acted on at the end of the next Render, once it is known what
    /// that frame still drew.
    /// </summary>
    static bool sweepPending;
    /// <summary>
    /// The camera whose values the lit programs hold. Program needs it to prepare a shader variant
    /// that is first made in the middle of a camera's passes.
    /// </summary>
    static Camera? drawing;
    /// <summary>
    /// Stamp handed to the caches as the time of last use. It goes up once per Render, so all
    /// cameras of a frame share one value.
    /// </summary>
    static long frame;

    /// <summary>Adds the drawing to the frame; again after an engine reset.</summary>
    public static void Install()
    {
        // A second registration would draw every camera twice a frame.
        if (installed) return;
        installed = true;
        Engine.AddSystem(FrameOrder.Scene, Render);
        SceneManager.sceneUnloaded += OnSceneUnloaded;
    }

    /// <summary>Takes the drawing out of the frame and frees every GPU resource; call before the window closes.</summary>
    public static void Shutdown()
    {
        // The GPU resources below are freed even when nothing is installed, for example after a
        // reset without a new Install.
        if (installed)
        {
            // Drawing is unhooked before anything is freed, so no later frame can reach the
            // disposed shaders.
            Engine.RemoveSystem(Render);
            SceneManager.sceneUnloaded -= OnSceneUnloaded;
            installed = false;
        }
        ReleaseSceneResources();
        shaders?.Dispose();
        // With both fields null, a Render after a new Install builds fresh ones through its ??=
        // lines.
        shaders = null;
        effects = null;
    }

    /// <summary>
    /// Nothing is freed here: the remaining scenes may share meshes and textures with the one that
    /// went, and only a drawn frame shows which are still in use.
    /// </summary>
    static void OnSceneUnloaded(Scene scene) => sweepPending = true;

    /// <summary>
    /// Empties the three caches of GPU copies; shared by Shutdown and the engine reset. The shaders
    /// are not touched here.
    /// </summary>
    static void ReleaseSceneResources()
    {
        // raylib's unload calls need the GL context, which exists only while the window does.
        if (!Raylib.IsWindowReady()) return;
        meshes.ReleaseAll();
        textures.ReleaseAll();
        // This also calls Release on each render texture that has a GPU target, besides freeing
        // the target itself.
        RenderTextures.ReleaseAll();
    }

    /// <summary>
    /// The engine calls this once a frame. The order matters: stamp, lazy creation, cameras, then
    /// cleanup.
    /// </summary>
    static void Render()
    {
        RenderStats.BeginFrame();
        // Raised before any drawing, so that whatever is drawn below carries the number the sweep
        // compares with.
        frame++;
        // Made here and not in Install, since compiling shaders needs a GL context and Render runs
        // with the window's frame open.
        shaders ??= new GpuShaders();
        effects ??= new EffectDrawer(shaders, textures);

        // The list is walked twice, and both walks keep the order it comes in. A camera with a
        // target is drawn in the first walk only, one without in the second only.
        var cameras = Camera.allCameras;
        foreach (var camera in cameras)
            if (camera.targetTexture is not null) DrawCamera(camera);
        foreach (var camera in cameras)
            if (camera.targetTexture is null) DrawCamera(camera);

        // Must follow all cameras, or something used only by a later camera would be freed. In
        // frame 120 a texture last stamped 119 goes and one stamped 120 stays; a freed one is
        // loaded again at its next use.
        if (sweepPending)
        {
            sweepPending = false;
            meshes.ReleaseUnusedSince(frame);
            textures.ReleaseUnusedSince(frame);
        }
        // Runs each frame whether or not a sweep is due, because it goes by the released mark of
        // the render texture and not by the frame stamp.
        RenderTextures.FreeReleased();
        // Counted after the cleanup, so the figure shows what is still held.
        RenderStats.gpuResources = meshes.Count + textures.Count + RenderTextures.Count;
    }

    /// <summary>
    /// Draws one camera into its target or the screen. Everything changed for it (matrices,
    /// viewport, depth test, framebuffer) is set back at the end, since 2D drawing may follow in
    /// the same frame.
    /// </summary>
    static void DrawCamera(Camera camera)
    {
        var target = camera.targetTexture;
        // Target makes the GPU texture on first use, so a camera may be the first to touch it.
        if (target is not null) Raylib.BeginTextureMode(RenderTextures.Target(target));
        // Without a target the size is the framebuffer's in pixels, the unit the viewport and
        // scissor use.
        int width = target?.width ?? Raylib.GetRenderWidth();
        int height = target?.height ?? Raylib.GetRenderHeight();
        var rect = camera.rect;
        // The rect holds fractions of the target with y counted from the top. On 1280 by 720, the
        // rect (0.75, 0, 0.25, 0.25) gives vx 960, vy 0, vw 320 and vh 180.
        int vx = (int)(Math.Clamp(rect.X, 0f, 1f) * width), vy = (int)(Math.Clamp(rect.Y, 0f, 1f) * height);
        // Cut to the space right of vx and kept at one pixel or more, so an empty or negative rect
        // cannot give a viewport of no size or a division by zero in the aspect.
        int vw = Math.Max(1, Math.Min(width - vx, (int)(rect.Z * width)));
        int vh = Math.Max(1, Math.Min(height - vy, (int)(rect.W * height)));
        // OpenGL counts from the bottom edge, so y is turned over: in the example above, 720 - (0
        // + 180) = 540.
        int glY = height - (vy + vh);
        float aspect = (float)vw / vh;
        RenderStats.cameras++;

        // raylib queues 2D vertices; they are drawn now, while the matrices and viewport they were
        // meant for still hold.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, glY, vw, vh);
        // Comes after the target is bound, so that the camera's own framebuffer is the one
        // cleared.
        Clear(camera, vx, glY, vw, vh);

        // Has to come before the frame uniforms and the passes, which take lights, sun and draw
        // items from the list.
        list.Build(camera);
        var view = camera.worldToCameraMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection the frame was opened with; the PopMatrix at the end brings it back
        // for 2D drawing.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMath.ToRaylib(GlMath.Projection(camera, aspect)));
        // The model-view matrix is not pushed. It is overwritten here and left as identity at the
        // end.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMath.ToRaylib(view));
        // raylib keeps the depth test off for 2D, so it is on for the camera's passes only.
        Rlgl.EnableDepthTest();

        // Set before any batch, because a batch may create a program that needs this camera's
        // values at once.
        drawing = camera;
        // Reaches only the programs that exist by now; Program does the same for those made later.
        foreach (var program in shaders!.LitPrograms) SetFrameUniforms(program, camera);
        foreach (var batch in list.Opaque) DrawBatch(batch);
        // Comes after the opaque meshes, whose depth saves shading hidden sky, and before the
        // blended items, which need the sky's colour behind them.
        if (camera.clearFlags == CameraClearFlags.Skybox) DrawSky(camera, vx, glY, vw, vh, aspect);
        DrawOutlines(vw, vh);
        DrawTransparent(camera);

        // Vertices still queued must be drawn before the camera's matrices are taken away.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Back to the whole target, or whatever is drawn next would be squeezed into this camera's
        // part.
        Rlgl.Viewport(0, 0, width, height);
        if (target is not null) Raylib.EndTextureMode();
    }

    /// <summary>
    /// Clears only the camera's own rectangle, given in OpenGL's bottom-up pixels. Depth writes
    /// must be on, since glClear obeys the depth mask; the sky and transparent passes turn them on
    /// again for this reason.
    /// </summary>
    static void Clear(Camera camera, int x, int y, int w, int h)
    {
        // Colour and depth both stay, so this camera's meshes are depth-tested against what was
        // drawn before.
        if (camera.clearFlags == CameraClearFlags.Nothing) return;
        // A GL clear ignores the viewport. Without the scissor, a small camera in a corner would
        // wipe the whole screen.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var bg = camera.backgroundColor;
        Rlgl.ClearColor(ToByte(bg.r), ToByte(bg.g), ToByte(bg.b), ToByte(bg.a));
        // ClearScreenBuffers clears colour and depth together; with colour writes masked, the
        // picture stays and only depth is reset.
        if (camera.clearFlags == CameraClearFlags.DepthOnly) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        // Left off, the mask would make all later draws invisible.
        if (camera.clearFlags == CameraClearFlags.DepthOnly) Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Fills the pixels still at far depth with the gradient. The shader rebuilds each pixel's view
    /// direction from the camera axes and the tangents sent here, so no matrix takes part.
    /// </summary>
    static void DrawSky(Camera camera, int x, int y, int w, int h, float aspect)
    {
        var sky = shaders!.Sky;
        var t = camera.transform;
        // Tangent of half the vertical field of view: 60 degrees gives tan 30, about 0.577, and
        // times the aspect the horizontal one. Zero for an orthographic camera makes all pixels
        // look straight ahead, so the sky is a single colour.
        float tan = camera.orthographic ? 0f : MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        // The shader subtracts this origin from gl_FragCoord, which counts from the bottom, so y
        // must be the turned-over one.
        GpuShaders.Set(sky, GpuShaders.Loc(sky, "u_viewport"), new Vector4(x, y, w, h));
        GpuShaders.Set(sky, GpuShaders.Loc(sky, "u_right"), t.right);
        GpuShaders.Set(sky, GpuShaders.Loc(sky, "u_up"), t.up);
        GpuShaders.Set(sky, GpuShaders.Loc(sky, "u_forward"), t.forward);
        GpuShaders.Set(sky, GpuShaders.Loc(sky, "u_tan"), new Vector2(tan * aspect, tan));
        GpuShaders.SetRgb(sky, GpuShaders.Loc(sky, "u_top"), RenderSettings.SkyTop);
        GpuShaders.SetRgb(sky, GpuShaders.Loc(sky, "u_horizon"), RenderSettings.SkyHorizon);
        GpuShaders.SetRgb(sky, GpuShaders.Loc(sky, "u_ground"), RenderSettings.SkyGround);
        var sun = SunOf(out var sunColor);
        GpuShaders.Set(sky, GpuShaders.Loc(sky, "u_sunDir"), sun);
        GpuShaders.SetRgb(sky, GpuShaders.Loc(sky, "u_sunColor"), sunColor);
        // Draws what was queued before the shader and the GL state change.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(sky);
        Rlgl.DisableBackfaceCulling();
        // The sky is background only and leaves the depth buffer as the opaque meshes wrote it.
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        // Corners in clip space from -1 to 1, which cover the viewport whatever its size;
        // SkyVertex sets the depth itself.
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        // Leaving the shader flushes the queued quad, so culling and depth writes may only be
        // turned on again after this.
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Direction the sun shines in and its colour times intensity (black when there is none).</summary>
    static Vector3 SunOf(out Color color)
    {
        // Comes from the list, so it is the sun picked for the camera being drawn.
        var sun = list.Sun;
        if (sun is null)
        {
            // Black adds no light, while the direction stays a unit vector the shaders can use.
            color = Color.black;
            return -Vector3.UnitY;
        }
        color = sun.color * sun.intensity;
        return Vector3.Normalize(sun.transform.forward);
    }

    /// <summary>
    /// Sends a lit program the values shared by all draws of one camera: eye, ambient, sun, point
    /// lights and fog. Needed once per camera for each program, since uniforms belong to a program
    /// and are not shared.
    /// </summary>
    static void SetFrameUniforms(GpuShaders.LitProgram p, Camera camera)
    {
        var s = p.Shader;
        GpuShaders.Set(s, p.ViewPos, camera.transform.position);
        float ambient = RenderSettings.ambientIntensity;
        GpuShaders.SetRgb(s, p.AmbientSky, RenderSettings.ambientLight * ambient);
        GpuShaders.SetRgb(s, p.AmbientGround, RenderSettings.ambientGroundColor * ambient);
        var sunDir = SunOf(out var sunColor);
        GpuShaders.Set(s, p.SunDir, sunDir);
        GpuShaders.SetRgb(s, p.SunColor, sunColor);

        var lights = list.Lights;
        // Walks all slots and not just the filled ones, because the arrays still hold the last
        // camera's lights.
        for (int i = 0; i < LightSelection.MaxLights; i++)
        {
            if (lights.Light(i) is not { } light)
            {
                // The shader divides a distance by w, so an empty slot gets range 1 instead of 0;
                // its black colour keeps it dark.
                lightPositions[i] = new Vector4(0f, 0f, 0f, 1f);
                lightColors[i] = Vector3.Zero;
                continue;
            }
            lightPositions[i] = new Vector4(light.transform.position, light.range);
            // Fade scales the light as a whole for this camera, on top of the share each object
            // gives it through its own weights.
            var c = light.color * (light.intensity * lights.Fade(i));
            lightColors[i] = new Vector3(c.r, c.g, c.b);
        }
        // The whole table goes up once; draws then name their lights by slot number, so slots must
        // not move until the camera is done.
        Raylib.SetShaderValueV(s, p.LightPos, lightPositions, ShaderUniformDataType.Vec4, lightPositions.Length);
        Raylib.SetShaderValueV(s, p.LightColor, lightColors, ShaderUniformDataType.Vec3, lightColors.Length);

        // 0 is no fog, 1 linear, 2 exponential, and any other mode falls to 3, the squared
        // exponential branch of the shader.
        int fogMode = !RenderSettings.fog ? 0 : RenderSettings.fogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        GpuShaders.Set(s, p.FogMode, fogMode);
        GpuShaders.SetRgb(s, p.FogColor, RenderSettings.fogColor);
        // Linear fog uses x and y, the other modes z. With start 10 and end 50, a point 30 away
        // keeps (50 - 30) / 40, or half its own colour.
        GpuShaders.Set(s, p.FogParams, new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));
        // Forgets the last material, so the first SetMaterial for this camera sends all its
        // values.
        p.Current = null;
    }

    /// <summary>Sets the material's uniforms (skipped when unchanged) and then the colour, which may be replaced.</summary>
    static unsafe void SetMaterial(GpuShaders.LitProgram p, Material material, Color? colorOverride = null)
    {
        // Done before the early return on purpose: the lookup also renews the texture's stamp,
        // without which a sweep could free a picture in use.
        p.Material.Maps[0].Texture = textures.Get(material.texture, frame);
        var s = p.Shader;
        var c = colorOverride ?? material.color;
        // Also sent each time, as copies of one material may differ in colour. The material's
        // alpha property multiplies the alpha and counts as 1 when unset.
        GpuShaders.Set(s, p.Color, new Vector4(c.r, c.g, c.b, c.a * material.GetFloat(Material.AlphaProperty, 1f)));
        // Needs both the same object and the same version; a material edited between two draws has
        // to show a new version to be sent again.
        if (ReferenceEquals(p.Current, material) && p.CurrentVersion == material.version) return;
        p.Current = material;
        p.CurrentVersion = material.version;
        GpuShaders.SetRgb(s, p.Emission, material.GetColor(Material.EmissionProperty));
        GpuShaders.Set(s, p.Offset, material.GetTextureOffset());
        GpuShaders.Set(s, p.Dissolve, Math.Clamp(material.GetFloat(Material.DissolveProperty), 0f, 1f));
        GpuShaders.SetRgb(s, p.DissolveEdge, material.HasProperty(ShaderProperties.DissolveEdgeColor) ? material.GetColor(ShaderProperties.DissolveEdgeColor) : defaultDissolveEdge);
        var tiling = material.HasProperty(ShaderProperties.Tiling) ? material.GetVector(ShaderProperties.Tiling) : Vector4.One;
        GpuShaders.Set(s, p.Tiling, new Vector2(tiling.X, tiling.Y));
        // Zero makes the shader use the mesh's own texture coordinates, and negative values are
        // treated the same.
        GpuShaders.Set(s, p.WorldUV, MathF.Max(0f, material.GetFloat(ShaderProperties.WorldUV)));
        GpuShaders.Set(s, p.Unlit, material.unlit ? 1 : 0);
    }

    /// <summary>Binds the baked light to draw with (none for surfaces lit live only).</summary>
    static unsafe void SetLightmap(GpuShaders.LitProgram p, Lightmap? lightmap)
    {
        // Map 1 is texture1 in the shader. The lookup uploads the lightmap again if its texels
        // changed and renews its stamp.
        p.Material.Maps[1].Texture = lightmap is null ? default : textures.Get(lightmap, frame);
        GpuShaders.Set(p.Shader, p.Lightmapped, lightmap is null ? 0 : 1);
    }

    /// <summary>
    /// For meshes drawn one by one; instanced copies bring the same data in their matrices. The
    /// shader reads the four slots in order and stops at the first negative one.
    /// </summary>
    static void SetObjectLights(GpuShaders.LitProgram p, LightSet lights)
    {
        GpuShaders.Set(p.Shader, p.ObjectLights, lights.SlotVector());
        GpuShaders.Set(p.Shader, p.ObjectWeights, lights.WeightVector());
    }

    /// <summary>
    /// Rim colour of the holes for materials that set no DissolveEdgeColor.
    /// </summary>
    static readonly Color defaultDissolveEdge = new(1f, 0.45f, 0.1f);

    /// <summary>
    /// Draws one group of copies that share mesh, material and lightmap, in one call or one by one.
    /// </summary>
    static void DrawBatch(MeshBatch batch)
    {
        // Two copies take two plain draws, three take a single instanced one. The mesh variant and
        // the program must both follow this flag.
        bool instanced = batch.Count >= InstancingThreshold;
        // Without a GPU mesh the whole batch is skipped, before it is counted in the statistics.
        if (meshes.Get(batch.mesh, instanced ? MeshVariant.Instanced : MeshVariant.Plain, frame) is not { } mesh) return;
        RenderStats.meshesDrawn += batch.Count;
        RenderStats.triangles += batch.mesh.triangleCount * batch.Count;
        // Through the holes of a dissolving surface its inside shows, so both sides are drawn.
        bool twoSided = batch.material.GetFloat(Material.DissolveProperty) > 0f;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var program = Program(instanced, twoSided);
        if (instanced) DrawInstanced(batch, mesh, program);
        else DrawEach(batch, mesh, program);
        // The following batches expect back faces to be culled.
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Picks the lit variant, which may be compiled on this very call.
    /// </summary>
    static GpuShaders.LitProgram Program(bool instanced, bool dissolve)
    {
        var program = shaders!.LitFor(instanced, dissolve, out bool made);
        // A program made now missed the loop in DrawCamera and would draw this camera's meshes
        // without its lights and fog.
        if (made && drawing is not null) SetFrameUniforms(program, drawing);
        return program;
    }

    static void DrawInstanced(MeshBatch batch, Raylib_cs.Mesh mesh, GpuShaders.LitProgram program)
    {
        // White, because each copy's colour arrives with its matrix and would otherwise be
        // multiplied in twice.
        SetMaterial(program, batch.material, Color.white);
        SetLightmap(program, batch.lightmap);
        int count = batch.Count;
        // At least doubles, so slowly growing batches do not allocate each time: 65 copies turn 64
        // into 128, while 300 get exactly 300. Old contents are not copied, as the loop refills
        // them.
        if (instanceBuffer.Length < count) instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            // Each copy's colour and lights ride in the unused last column of its affine transform, as whole
            // numbers a float holds exactly; the shader takes them out.
            var m = batch.Transforms[i];
            var c = batch.Colors[i];
            var lights = batch.LightSets[i];
            // Red takes the low 12 bits and green the next 12: red 1 and green 0 give 4095, red 0
            // and green 1 give 16773120. Both at 1 give 16777215, just under 2^24, up to which a
            // float holds each whole number.
            m.M14 = Twelve(c.r) + Twelve(c.g) * 4096f;
            m.M24 = Twelve(c.b) + Twelve(c.a) * 4096f;
            m.M34 = lights.PackedSlots();
            // This overwrites the 1 an affine matrix has here; the shader puts it back before it
            // transforms anything.
            m.M44 = lights.PackedWeights();
            // Converted only after packing, so the four numbers move with the matrix to where the
            // shader reads them, model[0][3] to model[3][3].
            instanceBuffer[i] = GlMath.ToRaylib(m);
        }
        Raylib.DrawMeshInstanced(mesh, program.Material, instanceBuffer, count);
        RenderStats.drawCalls++;
        RenderStats.instancedCalls++;
    }

    /// <summary>
    /// Maps 0 to 1 onto 0 to 4095, with 1 giving 4095. The clamp keeps a channel from spilling into
    /// its neighbour's bits, so anything above 1 is cut off.
    /// </summary>
    static float Twelve(float channel) => MathF.Round(Math.Clamp(channel, 0f, 1f) * 4095f);

    /// <summary>
    /// One draw call per copy. The lightmap is set once for the batch; SetMaterial runs for each
    /// copy but sends little more than the colour after the first.
    /// </summary>
    static void DrawEach(MeshBatch batch, Raylib_cs.Mesh mesh, GpuShaders.LitProgram program)
    {
        SetLightmap(program, batch.lightmap);
        for (int i = 0; i < batch.Count; i++)
        {
            SetMaterial(program, batch.material, batch.Colors[i]);
            SetObjectLights(program, batch.LightSets[i]);
            // Draws at once, not through the queue, so material, lightmap and lights must all be
            // set before it.
            Raylib.DrawMesh(mesh, program.Material, GlMath.ToRaylib(batch.Transforms[i]));
            RenderStats.drawCalls++;
        }
    }

    /// <summary>
    /// Draws each outlined mesh again as a slightly larger hull in one colour. It runs after the
    /// opaque pass, whose depth hides the part of the hull behind the object.
    /// </summary>
    static void DrawOutlines(int viewportWidth, int viewportHeight)
    {
        if (list.Outlines.Count == 0) return;
        var shader = shaders!.Outline;
        // The shader turns a width in pixels into clip units with this size: 3 pixels in a
        // viewport 1280 wide are 3 * 2 / 1280, about 0.0047.
        GpuShaders.Set(shader, GpuShaders.Loc(shader, "u_viewportSize"), new Vector2(viewportWidth, viewportHeight));
        int widthLoc = GpuShaders.Loc(shader, "u_width"), colorLoc = GpuShaders.Loc(shader, "u_outlineColor");
        // Only the hull's back faces: they sit behind the object, so just the rim around it shows.
        Rlgl.SetCullFace(0);
        foreach (var item in list.Outlines)
        {
            if (meshes.Get(item.mesh, MeshVariant.Outline, frame) is not { } mesh) continue;
            GpuShaders.Set(shader, widthLoc, item.width);
            GpuShaders.Set(shader, colorLoc, item.color.ToVector4());
            Raylib.DrawMesh(mesh, shaders.OutlineMaterial, GlMath.ToRaylib(item.transform));
            RenderStats.drawCalls++;
        }
        // Culls back faces again, as the other passes expect.
        Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// Draws the blended items in the order the list gives them. Each one blends over what is
    /// already there, so this pass comes last and must not regroup items to save calls.
    /// </summary>
    static void DrawTransparent(Camera camera)
    {
        if (list.Transparent.Count == 0) return;
        var eye = camera.transform.position;
        var right = camera.transform.right;
        var up = camera.transform.up;
        // Blended surfaces are tested against depth but do not write it, or a near one could hide
        // another that meets or crosses it.
        Rlgl.DisableDepthMask();
        foreach (var item in list.Transparent)
        {
            switch (item.kind)
            {
                // When the mesh has no GPU copy the guard fails, no other case matches, and the
                // item is neither drawn nor counted.
                case TransparentKind.Mesh when meshes.Get(item.mesh!, MeshVariant.Plain, frame) is { } mesh:
                    var program = Program(instanced: false, item.material.GetFloat(Material.DissolveProperty) > 0f);
                    SetMaterial(program, item.material);
                    // Turns the lightmap flag off explicitly, since the program may still hold the
                    // one from an opaque batch.
                    SetLightmap(program, null);
                    SetObjectLights(program, item.lights);
                    Raylib.DrawMesh(mesh, program.Material, GlMath.ToRaylib(item.transform));
                    RenderStats.drawCalls++;
                    RenderStats.meshesDrawn++;
                    RenderStats.triangles += item.mesh!.triangleCount;
                    break;
                case TransparentKind.Line:
                    effects!.Begin();
                    effects.DrawLine((LineRenderer)item.renderer!, eye, frame);
                    effects.End();
                    // The items that follow need depth writes off, whatever state the effect
                    // drawer ends in.
                    Rlgl.DisableDepthMask();
                    RenderStats.drawCalls++;
                    break;
                case TransparentKind.Particles:
                    effects!.Begin();
                    RenderStats.particles += effects.DrawParticles(item.particles!, right, up, frame);
                    effects.End();
                    Rlgl.DisableDepthMask();
                    RenderStats.drawCalls++;
                    break;
            }
        }
        // The next camera's depth clear and opaque meshes need depth writes.
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Rounds and then clamps, so 0.5 gives 128 and a colour brighter than 1 gives 255 instead of
    /// wrapping round.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Subscribes once, when the class is first used, so the handler outlives each reset and
    /// Install need not add it again.
    /// </summary>
    static SceneRenderer() => Engine.Reseted += () =>
    {
        // Lets the next Install register the drawing anew instead of returning early.
        installed = false;
        sweepPending = false;
        list.Clear();
        // An exception leaving this handler would keep later subscribers of the event from
        // running, so it is logged instead.
        try { ReleaseSceneResources(); }
        catch (Exception e) { Log.Error($"releasing GPU resources failed: {e.Message}"); }
    };
}
