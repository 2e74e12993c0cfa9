using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Raylib_cs;
using Material = Morphrun.Engine.Assets.Material;
using RenderBatch = Morphrun.Engine.Rendering.RenderBatch;

namespace Morphrun.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    // With the floor's planes drawn as quads a level frame has under 20,000 triangles; at full HD
    // a flush every 6,000 measured about 1 ms a frame faster than one every 20,000.
    private const int FlushTriangles = 6000;

    // The mesh shader by [point lights in use, alpha test, main texture]; each made on first use.
    private readonly MeshProgram?[] programs = new MeshProgram?[8];
    private MeshProgram program = null!;
    private bool pointLightsInUse;
    private readonly bool instanced;
    private uint instanceVbo;
    private int instanceCapacity;
    private float[] instanceData = [];
    private int pass;
    private int trianglesSinceFlush;
    private Material? boundMaterial;
    private int boundQueue;
    private readonly NearFirstOrder nearFirst = new();

    private static int ProgramSlot(bool pointLights, bool alphaTest, bool textured) =>
        (textured ? 4 : 0) + (pointLights ? 2 : 0) + (alphaTest ? 1 : 0);

    /// <summary>A material's face culling: 0 off, 1 front faces, 2 back faces (the default).</summary>
    private static int CullOf(Material m) => m.HasProperty(Material.CullProperty) ? m.GetInt(Material.CullProperty) : 2;

    private MeshProgram Program(bool pointLights, bool alphaTest, bool textured) =>
        programs[ProgramSlot(pointLights, alphaTest, textured)] ??= new MeshProgram(pointLights, alphaTest, textured, instanced);

    /// <summary>
    /// Mesa's software rasteriser shades and fills on its worker threads only once the commands are
    /// flushed, while this thread alone runs the vertex stage: flushing every few thousand triangles
    /// lets the fill of what was sent overlap the vertex work of what follows, instead of all of it
    /// waiting for the buffer swap (measured on the bench scene: about 4 ms a frame less).
    /// </summary>
    private void Submitted(int triangles)
    {
        if (!software) return;
        trianglesSinceFlush += triangles;
        if (trianglesSinceFlush < FlushTriangles) return;
        trianglesSinceFlush = 0;
        Gl.Flush();
    }

    /// <summary>Grows the instance buffer to hold at least <paramref name="total"/> instances.</summary>
    private void EnsureInstanceCapacity(int total)
    {
        if (total <= instanceCapacity) return;
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        // Head room, so that a view with a few more meshes does not grow it again.
        instanceCapacity = Math.Max(total * 2, instanceCapacity * 2);
        instanceData = new float[instanceCapacity * GpuCache.InstanceFloats];
        instanceVbo = Rlgl.LoadVertexBuffer(null, instanceData.Length * sizeof(float), true);
    }

    /// <summary>Writes every item's matrices into the instance buffer: opaque items first, then transparent.</summary>
    private void UploadInstances()
    {
        var opaque = list.Opaque;
        var transparent = list.Transparent;
        int total = opaque.Length + transparent.Length;
        if (total == 0) return;
        EnsureInstanceCapacity(total);
        var data = instanceData.AsSpan();
        for (int i = 0; i < total; i++)
        {
            ref readonly var it = ref i < opaque.Length ? ref opaque[i] : ref transparent[i - opaque.Length];
            var d = data.Slice(i * GpuCache.InstanceFloats, GpuCache.InstanceFloats);
            // The columns of our row-vector matrix are the rows of the GL's column-vector matrix;
            // transforms are affine, so the fourth row is always (0, 0, 0, 1).
            var m = it.Model;
            d[0] = m.M11; d[1] = m.M21; d[2] = m.M31; d[3] = m.M41;
            d[4] = m.M12; d[5] = m.M22; d[6] = m.M32; d[7] = m.M42;
            d[8] = m.M13; d[9] = m.M23; d[10] = m.M33; d[11] = m.M43;
        }
        fixed (float* p = instanceData)
            Rlgl.UpdateVertexBuffer(instanceVbo, p, total * GpuCache.InstanceFloats * sizeof(float), 0);
    }

    /// <summary>
    /// Draws the batches of one pass; <paramref name="firstInstance"/> is where the pass's items
    /// start in the instance buffer. Opaque batches go near first, blended ones in the list's order.
    /// </summary>
    private void DrawMeshes(World world, ReadOnlySpan<RenderItem> items, ReadOnlySpan<RenderBatch> batches, int firstInstance, bool opaque)
    {
        if (items.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        pass++;
        pointLightsInUse = CountPointLights(world) > 0;
        boundMaterial = null;
        program = null!;
        if (opaque) nearFirst.Sort(items, batches);
        for (int b = 0; b < batches.Length; b++)
        {
            ref readonly var batch = ref batches[opaque ? nearFirst.Order[b] : b];
            var mat = batch.Material;
            var wanted = Program(pointLightsInUse, mat.AlphaTest, mat.MainTexture is not null);
            if (!ReferenceEquals(wanted, program))
            {
                program = wanted;
                Rlgl.EnableShader(program.Shader.Id);
                if (program.Pass != pass)
                {
                    program.Pass = pass;
                    SetFrameUniforms(world);
                }
                boundMaterial = null;
            }
            int queue = items[batch.Start].Queue;
            if (!ReferenceEquals(mat, boundMaterial) || queue != boundQueue) BindMaterial(mat, queue);
            var gpu = cache.Get(batch.Mesh);
            if (batch.SubMesh >= gpu.SubMeshes.Length) continue;
            var chunks = gpu.SubMeshes[batch.SubMesh];
            bool planes = MayDrawAsQuads(batch);
            if (instanced && planes)
            {
                DrawPlanesInstanced(items, batch, chunks, firstInstance);
                continue;
            }
            if (instanced)
            {
                // The whole batch is one draw call per chunk of the sub-mesh.
                foreach (var chunk in chunks)
                {
                    GpuCache.DrawInstanced(chunk, instanceVbo, program.Instance, firstInstance + batch.Start, batch.Count);
                    LastDrawCount++;
                    Submitted(chunk.IndexCount / 3 * batch.Count);
                }
                continue;
            }
            for (int i = batch.Start; i < batch.Start + batch.Count; i++)
            {
                var model = items[i].Model;
                Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(model));
                Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
                foreach (var chunk in ChunksFor(items[i], planes, chunks))
                {
                    cache.Draw(chunk);
                    LastDrawCount++;
                    Submitted(chunk.IndexCount / 3);
                }
            }
        }
        EndMeshDraws();
    }

    /// <summary>Leaves the state the mesh draws set as the rest of the frame expects it.</summary>
    private void EndMeshDraws()
    {
        cache.EndDraws();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        boundMaterial = null;
    }

    private static int CountPointLights(World world)
    {
        var lights = RenderRegistry.Of(world).Lights;
        int k = 0;
        for (int li = 0; li < lights.Count; li++)
            if (lights[li].kind == LightKind.Point) k++;
        return k;
    }

    private void SetFrameUniforms(World world)
    {
        var sun = Light.MainDirectional(world);
        Vector3 dir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        Vector3 lc = sun is null ? new Vector3(0.6f) : new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity;
        var amb = settings.AmbientLight;
        var p = program;
        Rlgl.SetUniformMatrix(p.ViewProj, Matrix4x4.Transpose(view.ViewProjection));
        SetVec3(p.CamPos, view.Position);
        SetVec3(p.CamForward, view.Forward);
        SetVec3(p.LightDir, Vector3.Normalize(dir));
        SetVec3(p.LightColor, lc);
        SetVec3(p.Ambient, new Vector3(amb.R, amb.G, amb.B));
        SetFloat(p.FogOn, settings.Fog ? 1f : 0f);
        var range = new Vector2(settings.FogStartDistance, settings.FogEndDistance);
        Rlgl.SetUniform(p.FogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        int samplerUnit = 0;
        Rlgl.SetUniform(p.Texture, &samplerUnit, (int)ShaderUniformDataType.Int, 1);

        if (p.PointCount < 0) return;
        Span<Vector4> pp = stackalloc Vector4[Shaders.MaxPointLights];
        Span<Vector3> pc = stackalloc Vector3[Shaders.MaxPointLights];
        int k = 0;
        var lights = RenderRegistry.Of(world).Lights;
        for (int li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (l.kind != LightKind.Point || k >= Shaders.MaxPointLights) continue;
            var lp = l.Transform.Position;
            pp[k] = new Vector4(lp, MathF.Max(0.001f, l.range));
            pc[k] = new Vector3(l.color.R, l.color.G, l.color.B) * l.intensity;
            k++;
        }
        SetFloat(p.PointCount, k);
        fixed (Vector4* ppp = pp) Rlgl.SetUniform(p.PointPos, ppp, (int)ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        fixed (Vector3* ppc = pc) Rlgl.SetUniform(p.PointColor, ppc, (int)ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
    }

    private void BindMaterial(Material m, int queue)
    {
        boundMaterial = m;
        boundQueue = queue;
        var src = m.SrcBlend;
        var dst = m.DstBlend;
        if (src == BlendFactor.One && dst == BlendFactor.Zero) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendFactors(GlBlend(src), GlBlend(dst), 0x8006);
            // Changing the blend mode flushes the library's batch, which leaves no program bound.
            Rlgl.SetBlendMode(BlendMode.Custom);
            Rlgl.EnableShader(program.Shader.Id);
        }
        var c = m.Color;
        var col = new Vector4(c.R, c.G, c.B, c.A);
        Rlgl.SetUniform(program.Color, &col, (int)ShaderUniformDataType.Vec4, 1);
        var s = m.MainTextureScale;
        var o = m.MainTextureOffset;
        var to = new Vector4(s.X, s.Y, o.X, o.Y);
        Rlgl.SetUniform(program.Tiling, &to, (int)ShaderUniformDataType.Vec4, 1);
        SetFloat(program.Lit, m.Shader == ShaderKind.Lit ? 1f : 0f);
        SetFloat(program.Cutoff, m.AlphaTest ? m.Cutoff : -1f);
        // Additive materials fade to black in the fog, that is, out.
        var fc = settings.FogColor;
        var tint = dst == BlendFactor.One ? Vector3.Zero : new Vector3(fc.R, fc.G, fc.B);
        SetVec3(program.FogTint, tint);
        SetVec3(program.FragFogTint, tint);
        SetFloat(program.Premultiply, m.PremultiplyAlpha ? 1f : 0f);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(cache.TextureId(m.MainTexture));
        if (m.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        int cull = CullOf(m);
        if (cull == 0) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Our front faces run clockwise on screen, the GL's counter-clockwise: its "front" is our back.
            Rlgl.SetCullFace(cull == 2 ? 0 : 1);
        }
    }
}
