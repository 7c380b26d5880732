/*
 * Compiles the shaders at construction and offers helpers to look up and set their uniforms. The
 * two basic lit variants exist from the start; LitFor adds a dissolving one when first asked and
 * records it in the same list, so per-frame updates and Dispose reach it too. Each LitProgram
 * pairs a shader with a raylib material and its uniform locations. Both construction and LitFor's
 * first dissolving request need a live raylib window, as they create GPU objects.
 */
using System.Numerics;
using Platform.Diagnostics;
using Raylib_cs;
using Color = Platform.Core.Color;

namespace Platform.Rendering.Backend;

/// <summary>The engine's compiled shaders and their uniform locations; made once per window.</summary>
internal sealed class GpuShaders : IDisposable
{
    public GpuShaders()
    {
        Lit = new LitProgram(instanced: false, dissolve: false);
        LitInstanced = new LitProgram(instanced: true, dissolve: false);
        litPrograms.Add(Lit);
        litPrograms.Add(LitInstanced);

        Sky = Load("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        Effect = Load("effect", ShaderSources.BatchVertex, ShaderSources.EffectFragment);
        Outline = Load("outline", ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        OutlineMaterial = Raylib.LoadMaterialDefault();
        // Drawing a mesh takes a material, so the outline shader is wrapped in a default one.
        OutlineMaterial.Shader = Outline;
    }

    public LitProgram Lit { get; }
    public LitProgram LitInstanced { get; }
    /// <summary>
    /// Null until LitFor first needs them.
    /// </summary>
    LitProgram? litDissolve, litInstancedDissolve;
    readonly List<LitProgram> litPrograms = new();

    /// <summary>The variants made so far (the dissolving ones on first use), for what each frame sets in all of them.</summary>
    public IReadOnlyList<LitProgram> LitPrograms => litPrograms;

    /// <summary>The variant to draw with; <paramref name="made"/> tells when it was made just now and lacks the frame's uniforms.</summary>
    public LitProgram LitFor(bool instanced, bool dissolve, out bool made)
    {
        made = false;
        if (!dissolve) return instanced ? LitInstanced : Lit;
        // A ref to the matching field, so the new program is stored there and later calls with the
        // same flags find it.
        ref var program = ref instanced ? ref litInstancedDissolve : ref litDissolve;
        if (program is null)
        {
            program = new LitProgram(instanced, dissolve: true);
            litPrograms.Add(program);
            // Per-frame uniforms are set through LitPrograms, and this program was not in that
            // list when the frame's values went out. The caller has to set them before drawing.
            made = true;
        }
        return program;
    }
    public Shader Sky { get; }
    public Shader Effect { get; }
    public Shader Outline { get; }
    public Raylib_cs.Material OutlineMaterial;

    /// <summary>
    /// A failed compile is logged but not thrown, and the returned shader can still be used for
    /// drawing.
    /// </summary>
    public static Shader Load(string name, string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib answers a failed compile with its default shader, which passes the validity
        // check, so the id is compared as well.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Error($"the {name} shader did not compile; things drawn with it use raylib's plain shader");
        return shader;
    }

    /// <summary>
    /// Gives -1 for a uniform the compiled shader does not have, and setting -1 has no effect. That
    /// lets variants share one list of names even where one of them does not use a uniform.
    /// </summary>
    public static int Loc(Shader shader, string uniform) => Raylib.GetShaderLocation(shader, uniform);

    /// <summary>
    /// The overload picks the uniform type from the C# type of the value, so an integer uniform
    /// needs an int argument and not a float.
    /// </summary>
    public static void Set(Shader shader, int loc, float value) => Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
    public static void Set(Shader shader, int loc, int value) => Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Int);
    public static void Set(Shader shader, int loc, Vector2 value) => Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec2);
    public static void Set(Shader shader, int loc, Vector3 value) => Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec3);
    public static void Set(Shader shader, int loc, Vector4 value) => Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
    /// <summary>
    /// Alpha is dropped, as the uniform is a vec3.
    /// </summary>
    public static void SetRgb(Shader shader, int loc, Color value) => Set(shader, loc, new Vector3(value.r, value.g, value.b));

    public unsafe void Dispose()
    {
        // The list holds the dissolving variants made so far as well as the two basic ones.
        foreach (var program in LitPrograms) program.Dispose();
        Raylib.UnloadShader(Sky);
        Raylib.UnloadShader(Effect);
        Raylib.UnloadShader(Outline);
        // Only the map array is left to free. UnloadMaterial would also unload the material's
        // shader, which is already gone by now.
        Raylib.MemFree(OutlineMaterial.Maps);
    }

    /// <summary>
    /// One variant of the lit shader. The instanced variant needs its own program: raylib passes the
    /// instance transform through the model-matrix slot, which the plain variant uses for a uniform. The
    /// dissolving variant is the only one that discards pixels (see <see cref="ShaderSources.LitFragment"/>).
    /// </summary>
    internal sealed class LitProgram : IDisposable
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        /// <summary>
        /// Locations belong to this one compiled program and must not be used with another variant,
        /// even for the same uniform name.
        /// </summary>
        public readonly int Color, Emission, Offset, Tiling, WorldUV, Dissolve, DissolveEdge, Unlit, Lightmapped, ObjectLights, ObjectWeights;
        public readonly int ViewPos, AmbientSky, AmbientGround, SunDir, SunColor, LightPos, LightColor, FogMode, FogColor, FogParams;
        /// <summary>The material whose values are in the uniforms now, to skip setting them again.</summary>
        public Platform.Core.Material? Current;
        /// <summary>
        /// Goes with Current. Both are kept per program because OpenGL stores uniform values in the
        /// program, so each variant can hold a different material.
        /// </summary>
        public int CurrentVersion;

        public unsafe LitProgram(bool instanced, bool dissolve)
        {
            // The name serves only the error message; with both flags set it reads "instanced lit
            // dissolving".
            Shader = Load($"{(instanced ? "instanced " : "")}lit{(dissolve ? " dissolving" : "")}", ShaderSources.LitVertex(instanced), ShaderSources.LitFragment(dissolve));
            // raylib's instanced drawing feeds the per-instance matrices to the attribute found in
            // this slot, so it must hold an attribute location here. Locs is a pointer, so the
            // copy of Shader in Material sees the change too.
            if (instanced)
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            Color = Loc(Shader, "u_color");
            Emission = Loc(Shader, "u_emission");
            Offset = Loc(Shader, "u_offset");
            Tiling = Loc(Shader, "u_tiling");
            WorldUV = Loc(Shader, "u_worldUV");
            Lightmapped = Loc(Shader, "u_lightmapped");
            ObjectLights = Loc(Shader, "u_objectLights");
            ObjectWeights = Loc(Shader, "u_objectWeights");
            Dissolve = Loc(Shader, "u_dissolve");
            DissolveEdge = Loc(Shader, "u_dissolveEdge");
            Unlit = Loc(Shader, "u_unlit");
            ViewPos = Loc(Shader, "u_viewPos");
            AmbientSky = Loc(Shader, "u_ambientSky");
            AmbientGround = Loc(Shader, "u_ambientGround");
            SunDir = Loc(Shader, "u_sunDir");
            SunColor = Loc(Shader, "u_sunColor");
            LightPos = Loc(Shader, "u_lightPos");
            LightColor = Loc(Shader, "u_lightColor");
            FogMode = Loc(Shader, "u_fogMode");
            FogColor = Loc(Shader, "u_fogColor");
            FogParams = Loc(Shader, "u_fogParams");
        }

        public unsafe void Dispose()
        {
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }
}
