using Raylib_cs;

namespace Morphrun.Desktop.Rendering;

/// <summary>
/// The mesh shader: vertex colour × material colour × main texture (tiling and offset), lit by one
/// directional light, up to four point lights and the ambient light, with linear fog by depth. Written once
/// and turned into GLSL 330 or GLSL 100 by its header, by what the GL context offers.
/// </summary>
/// <remarks>
/// At full HD a software rasteriser spends most of a frame shading pixels, so each pixel does as
/// little as it can: the material colour and the fog's fading are applied per vertex, and an
/// untextured pixel only writes its interpolated colour. Across one triangle of these low-poly
/// shapes the result differs from fogging each pixel by well under a colour step.
/// </remarks>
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
        // The model matrix's three rows: an affine matrix needs no fourth, and the normal matrix
        // follows from them, so each vertex fetches 12 floats of its instance instead of 28.
        // Fixed locations above the library's vertex streams: a variant that leaves a stream unread
        // must not have an instance row put in its place, as vertex arrays keep their bindings.
        layout(location = 12) ATTR vec4 instRow0;
        layout(location = 13) ATTR vec4 instRow1;
        layout(location = 14) ATTR vec4 instRow2;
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
        uniform vec4 colDiffuse;
        uniform float fogOn;
        uniform vec2 fogRange;
        // The colour the fog fades this material to: black for additive ones, which fade out.
        uniform vec3 fogTint;
        #ifdef TEXTURED
        VARY vec2 fragUv;
        VARY float fragFog;
        #else
        // Premultiplied blending (one, one minus source alpha) wants the colour scaled by its alpha;
        // without a texture the alpha is the material's and the vertex's, so it is done here.
        uniform float premultiply;
        #endif
        VARY vec4 fragColor;
        void main()
        {
        #ifdef INSTANCED
            vec4 local = vec4(vertexPosition, 1.0);
            vec4 world = vec4(dot(instRow0, local), dot(instRow1, local), dot(instRow2, local), 1.0);
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
        #endif
        #ifdef TEXTURED
            vec2 uv = vertexTexCoord * tilingOffset.xy + tilingOffset.zw;
            // Texture rows are uploaded top first, so v runs downward in the image.
            fragUv = vec2(uv.x, 1.0 - uv.y);
        #endif
            vec3 light = vec3(1.0);
            if (lit > 0.5)
            {
        #ifdef INSTANCED
                // The inverse transpose is the cofactor matrix over the determinant; only the
                // determinant's sign survives the normalising.
                vec3 r0 = instRow0.xyz, r1 = instRow1.xyz, r2 = instRow2.xyz;
                vec3 c0 = cross(r1, r2);
                vec3 nm = vec3(dot(c0, vertexNormal), dot(cross(r2, r0), vertexNormal), dot(cross(r0, r1), vertexNormal));
                vec3 n = normalize(dot(r0, c0) < 0.0 ? -nm : nm);
        #else
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
        #endif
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
            float depth = dot(world.xyz - camPos, camForward);
            float fog = fogOn > 0.5 ? clamp((depth - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0) : 0.0;
            vec4 c = colDiffuse * vec4(vertexColor.rgb * light, vertexColor.a);
        #ifdef TEXTURED
            // What the texture and the premultiplying leave of the colour fades here; the fog's own
            // colour is added per pixel, after them.
            fragColor = vec4(c.rgb * (1.0 - fog), c.a);
            fragFog = fog;
        #else
            if (premultiply > 0.5) c.rgb *= c.a;
            fragColor = vec4(mix(c.rgb, fogTint, fog), c.a);
        #endif
            gl_Position = matViewProj * world;
        }
        """;

    private const string Fragment =
        """
        #ifdef TEXTURED
        VARY vec2 fragUv;
        uniform sampler2D texture0;
        VARY float fragFog;
        // The vertex stage's fogTint: a uniform of both stages would need one precision in both.
        uniform vec3 fragFogTint;
        uniform float premultiply;
        #endif
        VARY vec4 fragColor;
        #ifdef ALPHA_TEST
        uniform float alphaCutoff;
        #endif
        void main()
        {
        #ifdef TEXTURED
            vec4 c = TEX(texture0, fragUv) * fragColor;
        #else
            vec4 c = fragColor;
        #endif
        #ifdef ALPHA_TEST
            // Only alpha-tested materials may discard: without it the depth test runs before shading.
            if (c.a < alphaCutoff) discard;
        #endif
        #ifdef TEXTURED
            if (premultiply > 0.5) c.rgb *= c.a;
            c.rgb += fragFogTint * fragFog;
        #endif
            FRAG = c;
        }
        """;

    /// <summary>The per-instance attributes: the model matrix's first three rows.</summary>
    public static readonly string[] InstanceAttributes = ["instRow0", "instRow1", "instRow2"];

    public static bool UsesGlsl330 => Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>
    /// The mesh shader for up to <paramref name="pointLights"/> point lights (0 or <see cref="MaxPointLights"/>),
    /// with or without the alpha test and the main texture. Software GL pays for a light loop, a
    /// discard and a texture sample per pixel even when unused.
    /// </summary>
    public static (string vs, string fs) MeshSources(int pointLights, bool alphaTest, bool textured)
    {
        string defines = $"#define POINT_LIGHTS {pointLights}\n" + (alphaTest ? "#define ALPHA_TEST 1\n" : "")
            + (textured ? "#define TEXTURED 1\n" : "");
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
