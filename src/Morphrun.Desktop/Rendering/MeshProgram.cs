/*
 * Compiles one mesh shader variant from four switches and looks up its input locations once, so
 * drawing code can set them without name lookups. The locations are fixed after construction; only
 * Pass changes.
 */
using Raylib_cs;

namespace Morphrun.Desktop.Rendering;

/// <summary>One variant of the mesh shader and its uniform and attribute locations.</summary>
internal sealed class MeshProgram
{
    public readonly Shader Shader;
    public readonly int Model, Normal, Tiling, CamPos, CamForward, Color, Lit, Cutoff, LightDir, LightColor, Ambient,
        PointPos, PointColor, PointCount, FogOn, FogRange, FogTint, FragFogTint, Texture, Premultiply, ViewProj;
    /// <summary>
    /// Order matters: GpuCache.DrawInstanced reads entry k from byte k * 16 of each instance, so
    /// entry 2 starts at byte 32.
    /// </summary>
    public readonly int[] Instance;
    /// <summary>The draw pass its frame uniforms were set for.</summary>
    public int Pass = -1;

    public MeshProgram(bool pointLights, bool alphaTest, bool textured, bool instanced)
    {
        var (vs, fs) = Shaders.MeshSources(pointLights ? Shaders.MaxPointLights : 0, alphaTest, textured);
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        // Raylib can hand back its default shader when compilation fails, so a zero id alone does
        // not catch every failure.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The mesh shader did not compile on this OpenGL driver");
        ViewProj = Loc("matViewProj"); Model = Loc("matModel"); Normal = Loc("matNormal"); Tiling = Loc("tilingOffset");
        CamPos = Loc("camPos"); CamForward = Loc("camForward"); Color = Loc("colDiffuse"); Lit = Loc("lit");
        Cutoff = Loc("alphaCutoff"); LightDir = Loc("lightDir"); LightColor = Loc("lightColor"); Ambient = Loc("ambient");
        PointPos = Loc("pointPos"); PointColor = Loc("pointColor"); PointCount = Loc("pointCount");
        FogOn = Loc("fogOn"); FogRange = Loc("fogRange"); FogTint = Loc("fogTint"); FragFogTint = Loc("fragFogTint");
        Texture = Loc("texture0"); Premultiply = Loc("premultiply");
        Instance = new int[Shaders.InstanceAttributes.Length];
        // Without instancing every entry is -1, which DrawInstanced skips.
        for (int i = 0; i < Instance.Length; i++)
            Instance[i] = instanced ? Raylib.GetShaderLocationAttrib(Shader, Shaders.InstanceAttributes[i]) : -1;
    }

    /// <summary>
    /// Gives -1 for a uniform this variant lacks, without throwing.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
}
