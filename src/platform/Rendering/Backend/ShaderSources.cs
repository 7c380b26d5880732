/*
 * Holds the GLSL text for meshes, sky, effects and outlines as constants, and builds the lit
 * shader's text on request. LitVertex and LitFragment switch code in with a define, and the
 * fragment text also takes in the light table size and the lightmap range, written with a decimal
 * point in any culture. Outputs of a vertex stage must match the inputs of its fragment stage by
 * name and type. SceneRenderer finds uniforms by name and packs instance data bit by bit, so a
 * renamed uniform or a moved bit has to change on both sides.
 */
using System.Globalization;

namespace Platform.Rendering.Backend;

/// <summary>GLSL 330 sources of the engine's shaders. Attribute names are raylib's defaults.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Vertex stage of the lit shader; the instanced variant reads its transform per instance at location 8,
    /// with the copy's colour and point lights packed in the row an affine transform leaves free.
    /// </summary>
    public static string LitVertex(bool instanced) => $$"""
        #version 330
        {{(instanced ? "#define INSTANCED" : "")}}
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform vec4 u_objectLights;
        uniform vec4 u_objectWeights;
        #endif
        uniform mat4 mvp;
        uniform float u_worldUV;

        out vec3 fragPosition;
        out vec3 fragLocal;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec4 fragLightSlots;
        flat out vec4 fragLightWeights;

        void main()
        {
            vec4 tint = vec4(1.0);
        #ifdef INSTANCED
            // Whole numbers a float holds exactly: red and green, then blue and alpha, in 12 bits each;
            // four light slots in 5 bits each (31 for none); their weights in 6 bits each.
            mat4 model = instanceTransform;
            // (Adding a half before truncating would round away above 2^23, where floats step by one.)
            uint rg = uint(round(model[0][3]));
            uint ba = uint(round(model[1][3]));
            uint slots = uint(round(model[2][3]));
            uint weights = uint(round(model[3][3]));
            tint = vec4(float(rg & 4095u), float(rg >> 12u), float(ba & 4095u), float(ba >> 12u)) / 4095.0;
            for (int k = 0; k < 4; k++)
            {
                uint slot = (slots >> uint(5 * k)) & 31u;
                fragLightSlots[k] = slot == 31u ? -1.0 : float(slot);
                fragLightWeights[k] = float((weights >> uint(6 * k)) & 63u) / 63.0;
            }
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Here mvp is view and projection only (matrix times vector, never matrix times matrix per vertex).
            gl_Position = mvp * world;
        #else
            mat4 model = matModel;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragLightSlots = u_objectLights;
            fragLightWeights = u_objectWeights;
        #endif
            // Normals of a rotated and scaled object, without a matrix inverse per vertex.
            mat3 m = mat3(model);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(scale2, vec3(1e-8)));
            fragPosition = world.xyz;
            fragLocal = vertexPosition;
            fragTexCoord = vertexTexCoord;
            if (u_worldUV > 0.0)
            {
                // The picture laid on in world space across the normal's main axis, upright on walls.
                vec3 n = normalize(fragNormal);
                vec3 a = abs(n);
                vec3 p = world.xyz;
                vec2 uv;
                if (a.y >= a.x && a.y >= a.z) uv = vec2(p.x, n.y > 0.0 ? p.z : -p.z);
                else if (a.x >= a.z) uv = vec2(n.x > 0.0 ? -p.z : p.z, -p.y);
                else uv = vec2(n.z > 0.0 ? p.x : -p.x, -p.y);
                fragTexCoord = uv * u_worldUV;
            }
            fragTexCoord2 = vertexTexCoord2;
            fragColor = vertexColor * tint;
        }
        """;

    /// <summary>
    /// Fragment stage of the lit shader. Only the dissolving variant may discard pixels: a shader that can
    /// discard makes software GL shade every pixel before its depth test, hidden ones included.
    /// </summary>
    public static string LitFragment(bool dissolve) => $$"""
        #version 330
        {{(dissolve ? "#define DISSOLVE" : "")}}
        in vec3 fragPosition;
        in vec3 fragLocal;
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec3 fragNormal;
        in vec4 fragColor;
        flat in vec4 fragLightSlots;
        flat in vec4 fragLightWeights;

        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform int u_lightmapped;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform vec2 u_offset;
        uniform vec2 u_tiling;
        uniform float u_dissolve;
        uniform vec3 u_dissolveEdge;
        uniform int u_unlit;

        uniform vec3 u_viewPos;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec4 u_lightPos[{{LightSelection.MaxLights}}];
        uniform vec3 u_lightColor[{{LightSelection.MaxLights}}];
        uniform int u_fogMode;
        uniform vec3 u_fogColor;
        uniform vec3 u_fogParams;

        out vec4 finalColor;

        #ifdef DISSOLVE
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * u_tiling + u_offset) * u_color * fragColor;
            vec3 emission = u_emission;

        #ifdef DISSOLVE
            if (u_dissolve > 0.0)
            {
                // Noise fixed to the object, so the holes stay put as it moves; the rim glows.
                float n = noise(fragLocal * 5.0) * 0.6 + noise(fragLocal * 11.0) * 0.4;
                float cut = u_dissolve * 1.02;
                if (n < cut) discard;
                float rim = 1.0 - smoothstep(0.0, 0.07, n - cut);
                emission += u_dissolveEdge * rim * 2.0;
            }
        #endif

            vec3 color;
            if (u_unlit == 1)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 N = normalize(fragNormal);
                if (!gl_FrontFacing) N = -N;
                vec3 light;
                float sunSeen = 1.0;
                if (u_lightmapped == 1)
                {
                    // Ambient with its occlusion and the baked lights with their shadows; alpha is the sun's share.
                    vec4 baked = texture(texture1, fragTexCoord2);
                    light = baked.rgb * {{Lightmap.Range.ToString("0.0###", CultureInfo.InvariantCulture)}};
                    sunSeen = baked.a;
                }
                else
                {
                    light = mix(u_ambientGround, u_ambientSky, N.y * 0.5 + 0.5);
                }
                float sunDiffuse = max(dot(N, -u_sunDir), 0.0) * sunSeen;
                light += u_sunColor * sunDiffuse;
                for (int k = 0; k < 4; k++)
                {
                    int i = int(fragLightSlots[k]);
                    if (i < 0) break;
                    vec3 L = u_lightPos[i].xyz - fragPosition;
                    float d = length(L);
                    float fade = clamp(1.0 - d / u_lightPos[i].w, 0.0, 1.0);
                    light += u_lightColor[i] * (fragLightWeights[k] * max(dot(N, L / max(d, 1e-4)), 0.0) * fade * fade);
                }
                vec3 V = normalize(u_viewPos - fragPosition);
                vec3 H = normalize(V - u_sunDir);
                float specular = pow(max(dot(N, H), 0.0), 48.0) * sunDiffuse * 0.2;
                color = base.rgb * light + u_sunColor * specular + emission;

                if (u_fogMode > 0)
                {
                    float dist = length(u_viewPos - fragPosition);
                    float visible;
                    if (u_fogMode == 1) visible = (u_fogParams.y - dist) / max(u_fogParams.y - u_fogParams.x, 1e-4);
                    else if (u_fogMode == 2) visible = exp(-u_fogParams.z * dist);
                    else { float k = u_fogParams.z * dist; visible = exp(-k * k); }
                    color = mix(u_fogColor, color, clamp(visible, 0.0, 1.0));
                }
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>Vertex stage for things drawn through raylib's immediate batch (sky, particles, lines).</summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The sky quad is given straight in clip space at the far plane, so after the opaque meshes the
    /// depth test leaves only the pixels nothing covers.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    /// <summary>A vertical gradient from the ground through the horizon to the top of the sky, with a sun glow.</summary>
    public const string SkyFragment = """
        #version 330
        uniform vec4 u_viewport;
        uniform vec3 u_right;
        uniform vec3 u_up;
        uniform vec3 u_forward;
        uniform vec2 u_tan;
        uniform vec3 u_top;
        uniform vec3 u_horizon;
        uniform vec3 u_ground;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - u_viewport.xy) / u_viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(u_forward + ndc.x * u_tan.x * u_right + ndc.y * u_tan.y * u_up);
            vec3 c = dir.y >= 0.0
                ? mix(u_horizon, u_top, pow(dir.y, 0.55))
                : mix(u_horizon, u_ground, pow(min(-dir.y * 5.0, 1.0), 0.8));
            float s = max(dot(dir, -u_sunDir), 0.0);
            c += u_sunColor * (pow(s, 1200.0) * 1.5 + pow(s, 16.0) * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Unlit, blended sprites and ribbons: vertex colour times the material, plus its emission.</summary>
    public const string EffectFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform int u_shape;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor * u_color;
            if (u_shape == 1)
            {
                vec2 d = fragTexCoord * 2.0 - 1.0;
                float r2 = dot(d, d);
                if (r2 > 1.0) discard;
                c.a *= (1.0 - r2) * (1.0 - r2 * 0.5);
            }
            else if (u_shape == 2)
            {
                float across = abs(fragTexCoord.y * 2.0 - 1.0);
                c.a *= 1.0 - across * across;
            }
            else
            {
                c *= texture(texture0, fragTexCoord);
            }
            c.rgb += u_emission * c.a;
            finalColor = c;
        }
        """;

    /// <summary>The outline hull: the mesh pushed out along its smoothed normals by a width in pixels.</summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec2 u_viewportSize;
        uniform float u_width;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec2 n = (mvp * vec4(vertexNormal, 0.0)).xy;
            float len = length(n);
            if (len > 1e-6) n /= len;
            clip.xy += n * (u_width * 2.0 / u_viewportSize) * clip.w;
            gl_Position = clip;
        }
        """;

    /// <summary>
    /// Paints the hull in one flat colour, with no light, fog or texture, so the rim looks the same
    /// at any distance. It takes no input from OutlineVertex, which therefore hands on only a
    /// position. DrawOutlines looks the uniform up by this name and sets it before each mesh, so a
    /// new name must be changed there too. The alpha goes out as given, and whether it blends
    /// depends on the GL state at the draw.
    /// </summary>
    public const string OutlineFragment = """
        #version 330
        uniform vec4 u_outlineColor;
        out vec4 finalColor;
        void main() { finalColor = u_outlineColor; }
        """;
}
