using Raylib_cs;

namespace Morphrun.Desktop.Rendering;

/// <summary>
/// The mesh shader: vertex colour × material colour × main texture (tiling and offset), lit by one
/// directional light, up to four point lights and the ambient light, with linear fog. Written once
/// and turned into GLSL 330 or GLSL 100 by its header, by what the GL context offers.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    private const string Vertex =
        """
        ATTR vec3 vertexPosition;
        ATTR vec2 vertexTexCoord;
        ATTR vec3 vertexNormal;
        ATTR vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 tilingOffset;
        uniform vec3 camPos;
        uniform vec3 camForward;
        VARY vec2 fragTexCoord;
        VARY vec4 fragColor;
        VARY vec3 fragNormal;
        VARY vec3 fragWorld;
        VARY float fragDepth;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec2 uv = vertexTexCoord * tilingOffset.xy + tilingOffset.zw;
            // Texture rows are uploaded top first, so v runs downward in the image.
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragWorld = world.xyz;
            fragDepth = dot(world.xyz - camPos, camForward);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment =
        """
        VARY vec2 fragTexCoord;
        VARY vec4 fragColor;
        VARY vec3 fragNormal;
        VARY vec3 fragWorld;
        VARY float fragDepth;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float lit;
        uniform float alphaCutoff;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogToBlack;
        void main()
        {
            vec4 c = TEX(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a < alphaCutoff) discard;
            if (lit > 0.5)
            {
                vec3 n = normalize(fragNormal);
                // A little wrap keeps the shaded side from going flat.
                float d = max(dot(n, -lightDir) * 0.85 + 0.15, 0.0);
                vec3 light = ambient + lightColor * d;
                for (int i = 0; i < 4; i++)
                {
                    if (pointPos[i].w <= 0.0) continue;
                    vec3 toL = pointPos[i].xyz - fragWorld;
                    float dist = length(toL);
                    float fall = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, toL / max(dist, 0.0001)), 0.0) * fall * fall;
                }
                c.rgb *= light;
            }
            if (fogOn > 0.5)
            {
                float span = max(fogRange.y - fogRange.x, 0.0001);
                float f = clamp((fragDepth - fogRange.x) / span, 0.0, 1.0);
                c.rgb = mix(c.rgb, fogColor * (1.0 - fogToBlack), f);
            }
            FRAG = c;
        }
        """;

    public static bool UsesGlsl330 => Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    public static (string vs, string fs) MeshSources() => Wrap(Vertex, Fragment);

    private static (string, string) Wrap(string vs, string fs)
    {
        if (UsesGlsl330)
        {
            return ("#version 330\n#define ATTR in\n#define VARY out\n" + vs,
                    "#version 330\n#define VARY in\n#define TEX texture\nout vec4 finalColor;\n#define FRAG finalColor\n" + fs);
        }
        // Desktop GL 2.1 speaks GLSL 120; embedded GL 2.0 speaks GLSL 100 with a float precision.
        string head = Rlgl.GetVersion() == GlVersion.OpenGlEs20 ? "#version 100\nprecision mediump float;\n" : "#version 120\n";
        return (head + "#define ATTR attribute\n#define VARY varying\n" + vs,
                head + "#define VARY varying\n#define TEX texture2D\n#define FRAG gl_FragColor\n" + fs);
    }
}
