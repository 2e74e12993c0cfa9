using Raylib_cs;

namespace Morphrun.Desktop.Rendering;

/// <summary>
/// The mesh shader: vertex colour × material colour × main texture (tiling and offset), lit by one
/// directional light, up to four point lights and the ambient light, with linear fog by depth. Written once
/// and turned into GLSL 330 or GLSL 100 by its header, by what the GL context offers.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    // Light and fog are worked out per vertex: software GL spends its time per vertex and per
    // interpolated value, and these low-poly shapes look the same either way.
    private const string Vertex =
        """
        ATTR vec3 vertexPosition;
        ATTR vec2 vertexTexCoord;
        ATTR vec3 vertexNormal;
        ATTR vec4 vertexColor;
        #ifdef INSTANCED
        ATTR vec4 instModel0;
        ATTR vec4 instModel1;
        ATTR vec4 instModel2;
        ATTR vec4 instModel3;
        ATTR vec3 instNormal0;
        ATTR vec3 instNormal1;
        ATTR vec3 instNormal2;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 matViewProj;
        uniform vec4 tilingOffset;
        uniform vec3 camPos;
        uniform vec3 camForward;
        uniform float lit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #if POINT_LIGHTS > 0
        uniform vec4 pointPos[POINT_LIGHTS];
        uniform vec3 pointColor[POINT_LIGHTS];
        uniform float pointCount;
        #endif
        uniform float fogOn;
        uniform vec2 fogRange;
        VARY vec3 fragTexFog;
        VARY vec4 fragColor;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = mat4(instModel0, instModel1, instModel2, instModel3);
            mat3 normalMat = mat3(instNormal0, instNormal1, instNormal2);
        #else
            mat4 model = matModel;
            mat3 normalMat = mat3(matNormal);
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec2 uv = vertexTexCoord * tilingOffset.xy + tilingOffset.zw;
            // Texture rows are uploaded top first, so v runs downward in the image.
            fragTexFog.xy = vec2(uv.x, 1.0 - uv.y);
            vec3 light = vec3(1.0);
            if (lit > 0.5)
            {
                vec3 n = normalize(normalMat * vertexNormal);
                // A little wrap keeps the shaded side from going flat.
                float d = max(dot(n, -lightDir) * 0.85 + 0.15, 0.0);
                light = ambient + lightColor * d;
        #if POINT_LIGHTS > 0
                for (int i = 0; i < POINT_LIGHTS; i++)
                {
                    if (float(i) >= pointCount) break;
                    vec3 toL = pointPos[i].xyz - world.xyz;
                    float dist = length(toL);
                    float fall = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, toL / max(dist, 0.0001)), 0.0) * fall * fall;
                }
        #endif
            }
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            float depth = dot(world.xyz - camPos, camForward);
            fragTexFog.z = fogOn > 0.5 ? clamp((depth - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0) : 0.0;
            gl_Position = matViewProj * world;
        }
        """;

    private const string Fragment =
        """
        VARY vec3 fragTexFog;
        VARY vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        uniform vec3 fogColor;
        uniform float fogToBlack;
        uniform float premultiply;
        void main()
        {
            vec4 c = TEX(texture0, fragTexFog.xy) * colDiffuse * fragColor;
        #ifdef ALPHA_TEST
            // Only alpha-tested materials may discard: without it the depth test runs before shading.
            if (c.a < alphaCutoff) discard;
        #endif
            // Premultiplied blending (one, one minus source alpha) wants the colour scaled by its alpha.
            if (premultiply > 0.5) c.rgb *= c.a;
            c.rgb = mix(c.rgb, fogColor * (1.0 - fogToBlack), fragTexFog.z);
            FRAG = c;
        }
        """;

    /// <summary>The per-instance attributes (a model matrix by columns, a normal matrix by columns).</summary>
    public static readonly string[] InstanceAttributes =
        ["instModel0", "instModel1", "instModel2", "instModel3", "instNormal0", "instNormal1", "instNormal2"];

    public static bool UsesGlsl330 => Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>
    /// The mesh shader for up to <paramref name="pointLights"/> point lights (0 or <see cref="MaxPointLights"/>),
    /// with or without the alpha test. Software GL pays for a light loop and a discard even when unused.
    /// </summary>
    public static (string vs, string fs) MeshSources(int pointLights, bool alphaTest)
    {
        string defines = $"#define POINT_LIGHTS {pointLights}\n" + (alphaTest ? "#define ALPHA_TEST 1\n" : "");
        return Wrap(defines + Vertex, defines + Fragment);
    }

    private static (string, string) Wrap(string vs, string fs)
    {
        if (UsesGlsl330)
        {
            // Instanced drawing: one draw call per run of equal mesh and material.
            return ("#version 330\n#define INSTANCED 1\n#define ATTR in\n#define VARY out\n" + vs,
                    "#version 330\n#define VARY in\n#define TEX texture\nout vec4 finalColor;\n#define FRAG finalColor\n" + fs);
        }
        // Desktop GL 2.1 speaks GLSL 120; embedded GL 2.0 speaks GLSL 100 with a float precision.
        string head = Rlgl.GetVersion() == GlVersion.OpenGlEs20 ? "#version 100\nprecision mediump float;\n" : "#version 120\n";
        return (head + "#define ATTR attribute\n#define VARY varying\n" + vs,
                head + "#define VARY varying\n#define TEX texture2D\n#define FRAG gl_FragColor\n" + fs);
    }
}
