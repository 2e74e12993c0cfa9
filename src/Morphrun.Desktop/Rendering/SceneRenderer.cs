using System.Numerics;
using System.Runtime.CompilerServices;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Raylib_cs;
using EColor = Morphrun.Engine.Color;
using Mesh = Morphrun.Engine.Assets.Mesh;
using Material = Morphrun.Engine.Assets.Material;
using RColor = Raylib_cs.Color;

namespace Morphrun.Desktop.Rendering;

/// <summary>One sub-mesh chunk to draw with one material.</summary>
internal struct DrawItem
{
    public GpuChunk Chunk;
    public Material Material;
    public Matrix4x4 Model;
    public float Depth;
    public int Queue;
    public int MaterialKey;
    public int MeshKey;
}

/// <summary>
/// Draws what a world's cameras see: clear or sky, opaque meshes, blob shadows, transparent meshes
/// back to front, particles, trails and lines. Every per-frame list is kept and reused, so drawing
/// allocates nothing per object.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int TransparentQueueStart = 2501;

    private readonly GpuCache cache = new();
    private readonly Lods lods = new();
    private float pixelsPerUnitAtOne; // screen pixels covered by one unit at distance 1
    // The mesh shader by [point lights in use, alpha test, main texture]; each made on first use.
    private readonly MeshProgram?[] programs = new MeshProgram?[8];
    private MeshProgram program = null!;
    private bool pointLightsInUse;
    private readonly Texture2D softDisc;
    private readonly bool instanced;
    private uint instanceVbo;
    private int instanceCapacity;
    private float[] instanceData = [];

    private DrawItem[] opaque = new DrawItem[1024];
    private DrawItem[] transparent = new DrawItem[256];
    private int opaqueCount, transparentCount;
    private Camera[] cameras = new Camera[4];
    private ParticleEmitter[] systems = new ParticleEmitter[64];
    private float[] systemDepth = new float[64];
    private readonly Vector4[] planes = new Vector4[6];

    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.MaterialKey != b.MaterialKey ? a.MaterialKey.CompareTo(b.MaterialKey)
        : a.MeshKey != b.MeshKey ? a.MeshKey.CompareTo(b.MeshKey)
        // Near first within a run, so that the depth test spares the shading of what is hidden.
        : a.Depth.CompareTo(b.Depth);

    private static readonly Comparison<DrawItem> TransparentOrder = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Depth.CompareTo(a.Depth);

    private static readonly Comparison<Camera> CameraOrder = static (a, b) => a.depth.CompareTo(b.depth);

    // Per-camera state while drawing.
    private Vector3 camPos, camRight, camUp, camForward;
    private bool fogHides; // what lies beyond the fog's end looks the same as the background
    private Matrix4x4 viewProj;
    private AtmosphereState settings = new();
    private Material? boundMaterial;
    private int boundQueue;

    public SceneRenderer()
    {
        instanced = Shaders.UsesGlsl330;
        program = Program(pointLights: false, alphaTest: false, textured: true);
        string gpu = Gl.Renderer();
        if (Gl.IsSoftware(gpu))
        {
            // Four samples a pixel cost a software rasteriser several milliseconds a frame at 540 x 960.
            software = true;
            Log.Info($"Software OpenGL ({gpu}): multisampling off");
        }

        // A white disc fading out to its rim: blob shadows and untextured particles.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        softDisc = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(softDisc, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(softDisc, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>One variant of the mesh shader and its uniform and attribute locations.</summary>
    private sealed class MeshProgram
    {
        public readonly Shader Shader;
        public readonly int Model, Normal, Tiling, CamPos, CamForward, Color, Lit, Cutoff, LightDir, LightColor, Ambient,
            PointPos, PointColor, PointCount, FogOn, FogColor, FogRange, FogToBlack, Texture, Premultiply, ViewProj;
        public readonly int[] Instance;
        /// <summary>The frame uniforms were set for this draw pass.</summary>
        public int Pass = -1;

        public MeshProgram(bool pointLights, bool alphaTest, bool textured, bool instanced)
        {
            var (vs, fs) = Shaders.MeshSources(pointLights ? Shaders.MaxPointLights : 0, alphaTest, textured);
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("The mesh shader did not compile on this OpenGL driver");
            ViewProj = Loc("matViewProj"); Model = Loc("matModel"); Normal = Loc("matNormal"); Tiling = Loc("tilingOffset");
            CamPos = Loc("camPos"); CamForward = Loc("camForward"); Color = Loc("colDiffuse"); Lit = Loc("lit");
            Cutoff = Loc("alphaCutoff"); LightDir = Loc("lightDir"); LightColor = Loc("lightColor"); Ambient = Loc("ambient");
            PointPos = Loc("pointPos"); PointColor = Loc("pointColor"); PointCount = Loc("pointCount");
            FogOn = Loc("fogOn"); FogColor = Loc("fogColor"); FogRange = Loc("fogRange"); FogToBlack = Loc("fogToBlack");
            Texture = Loc("texture0"); Premultiply = Loc("premultiply");
            Instance = new int[Shaders.InstanceAttributes.Length];
            for (int i = 0; i < Instance.Length; i++)
                Instance[i] = instanced ? Raylib.GetShaderLocationAttrib(Shader, Shaders.InstanceAttributes[i]) : -1;
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    private MeshProgram Program(bool pointLights, bool alphaTest, bool textured)
    {
        int k = (textured ? 4 : 0) + (pointLights ? 2 : 0) + (alphaTest ? 1 : 0);
        return programs[k] ??= new MeshProgram(pointLights, alphaTest, textured, instanced);
    }

    private int pass;

    /// <summary>Mesh uploads so far (a mesh counts again only when it changed).</summary>
    public int Uploads => cache.Uploads;
    /// <summary>Mesh draw calls of the last frame.</summary>
    public int LastDrawCount { get; private set; }
    /// <summary>Mesh chunks drawn in the last frame (instances).</summary>
    public int LastItemCount { get; private set; }

    private readonly bool software;
    private const int FlushTriangles = 20000;
    private int trianglesSinceFlush;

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

    public void Render(World world, int screenWidth, int screenHeight)
    {
        if (software) Gl.DisableMultisampling();
        cache.Frame = world.FrameCount;
        settings = world.GetService<AtmosphereState>();
        var reg = RenderRegistry.Of(world);
        int n = reg.Cameras.Count;
        if (n == 0)
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            return;
        }
        if (cameras.Length < n) cameras = new Camera[n * 2];
        for (int i = 0; i < n; i++) cameras[i] = reg.Cameras[i];
        cameras.AsSpan(0, n).Sort(CameraOrder);
        LastDrawCount = 0;
        LastItemCount = 0;
        for (int i = 0; i < n; i++)
        {
            var cam = cameras[i];
            cameras[i] = null!;
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            RenderCamera(world, reg, cam, screenWidth, screenHeight);
        }
        cache.Evict();
    }

    private void RenderCamera(World world, RenderRegistry reg, Camera cam, int sw, int sh)
    {
        var vp = cam.viewport;
        int x0 = Math.Clamp((int)MathF.Round(vp.x * sw), 0, sw), y0 = Math.Clamp((int)MathF.Round(vp.y * sh), 0, sh);
        int x1 = Math.Clamp((int)MathF.Round((vp.x + vp.width) * sw), 0, sw), y1 = Math.Clamp((int)MathF.Round((vp.y + vp.height) * sh), 0, sh);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;

        Clear(cam, x0, y0, w, h, sh);

        var t = cam.Transform;
        camPos = t.Position;
        var rot = t.Rotation;
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camForward = Vector3.Transform(Vector3.UnitZ, rot);
        var view = CameraMath.View(camPos, rot);
        var proj = CameraMath.Perspective(cam.fieldOfView, (float)w / h, cam.nearClip, cam.farClip);
        viewProj = view * proj;
        pixelsPerUnitAtOne = h * 0.5f / MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        ExtractPlanes(viewProj);
        fogHides = RenderCulling.FogMatchesBackground(settings, cam.clearMode, cam.backgroundColor);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x0, y0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        Collect(world, cam);
        LastItemCount += opaqueCount + transparentCount;
        if (instanced) UploadInstances();
        DrawMeshes(world, opaque, opaqueCount, 0);
        DrawBlobShadows(world, reg);
        DrawMeshes(world, transparent, transparentCount, opaqueCount);
        DrawEffects(world, reg, cam.cullingMask);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, sw, sh);
        // Drop references so that destroyed scenes can be collected.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    // ---- clearing and the sky ----

    private void Clear(Camera cam, int x, int y, int w, int h, int sh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (cam.clearMode)
        {
            case CameraClearMode.Sky:
            {
                var sky = settings.SkyMaterial;
                var bg = sky?.Color ?? cam.backgroundColor;
                ClearTo(bg);
                if (sky is not null) DrawSky(sky, x, sh - (y + h), w, h);
                break;
            }
            case CameraClearMode.SolidColor:
                ClearTo(cam.backgroundColor);
                break;
            case CameraClearMode.DepthOnly:
                if (!Gl.ClearDepth()) ClearTo(cam.backgroundColor);
                break;
            case CameraClearMode.Nothing:
                break;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private static void ClearTo(EColor c)
    {
        Rlgl.ClearColor(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), 255);
        if (!Gl.ClearDepth(colour: true)) Rlgl.ClearScreenBuffers();
    }

    public const string SkyTopColor = "_TopColor";
    public const string SkyBottomColor = "_BottomColor";

    /// <summary>The sky: its main texture stretched over the view, or a vertical gradient.</summary>
    private void DrawSky(Material sky, int x, int yTop, int w, int h)
    {
        Rlgl.DisableDepthTest();
        if (sky.MainTexture is { } tex)
        {
            uint id = cache.TextureId(tex);
            var t2 = new Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.DrawTexturePro(t2, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x, yTop, w, h), Vector2.Zero, 0f, ToRaylib(sky.Color));
            return;
        }
        var top = sky.HasProperty(SkyTopColor) ? sky.GetColor(SkyTopColor) : sky.Color;
        var bottom = sky.HasProperty(SkyBottomColor) ? sky.GetColor(SkyBottomColor) : EColor.Lerp(sky.Color, EColor.White, 0.55f);
        Raylib.DrawRectangleGradientV(x, yTop, w, h, ToRaylib(top), ToRaylib(bottom));
    }

    // ---- meshes ----

    private void Collect(World world, Camera cam)
    {
        opaqueCount = 0;
        transparentCount = 0;
        int mask = cam.cullingMask;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], mask);
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder);
        transparent.AsSpan(0, transparentCount).Sort(TransparentOrder);
    }

    private void Visit(SceneObject o, int mask)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (Layers.InMask(mask, o.Layer))
        {
            MeshDrawer? renderer = null;
            MeshSource? filter = null;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is MeshDrawer mr) renderer = mr;
                else if (c is MeshSource mf) filter = mf;
            }
            if (renderer is not null && renderer.Enabled && !renderer.IsDestroyed && filter?.mesh is { } mesh)
                Add(o, renderer, mesh);
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i].SceneObject, mask);
    }

    private void Add(SceneObject o, MeshDrawer renderer, Mesh mesh)
    {
        var mats = renderer.materials;
        if (mats.Length == 0 || mesh.VertexCount == 0) return;
        var model = o.Transform.LocalToWorldMatrix;
        var b = mesh.Bounds;
        var centre = Vector3.Transform(b.Center, model);
        float radius = b.Extents.Length() * MaxScale(model);
        if (!InFrustum(centre, radius)) return;
        float depth = Vector3.Dot(centre - camPos, camForward);
        bool fogged = fogHides && RenderCulling.BeyondFog(settings, depth, radius);
        // Screen size by the largest extent: the bounding sphere overstates a round mesh by up to 1.7 times.
        var e = b.Extents;
        float pixels = RenderCulling.ScreenSize(MathF.Max(e.X, MathF.Max(e.Y, e.Z)) * MaxScale(model), depth, pixelsPerUnitAtOne);
        if (pixels < RenderCulling.MinPixels) return;
        var gpu = cache.Get(lods.Pick(mesh, pixels));
        for (int s = 0; s < gpu.SubMeshes.Length; s++)
        {
            var mat = s < mats.Length ? mats[s] : null;
            if (mat is null) continue;
            int queue = mat.EffectiveRenderQueue;
            // Wholly fogged and unblended, it would come out in the background's own colour.
            if (fogged && mat.SrcBlend == BlendFactor.One && mat.DstBlend == BlendFactor.Zero) continue;
            foreach (var chunk in gpu.SubMeshes[s])
            {
                var item = new DrawItem
                {
                    Chunk = chunk, Material = mat, Model = model, Depth = depth, Queue = queue,
                    MaterialKey = RuntimeHelpers.GetHashCode(mat), MeshKey = gpu.Id,
                };
                if (queue >= TransparentQueueStart)
                {
                    if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                    transparent[transparentCount++] = item;
                }
                else
                {
                    if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                    opaque[opaqueCount++] = item;
                }
            }
        }
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2;
        planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            if (len > 0) planes[i] = p / len;
        }
    }

    private bool InFrustum(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>Writes every item's matrices into the instance buffer: opaque items first, then transparent.</summary>
    private void UploadInstances()
    {
        int total = opaqueCount + transparentCount;
        if (total == 0) return;
        if (total > instanceCapacity)
        {
            if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
            // Head room, so that a view with a few more meshes does not grow it again.
            instanceCapacity = Math.Max(total * 2, instanceCapacity * 2);
            instanceData = new float[instanceCapacity * GpuCache.InstanceFloats];
            instanceVbo = Rlgl.LoadVertexBuffer(null, instanceData.Length * sizeof(float), true);
        }
        var data = instanceData.AsSpan();
        for (int i = 0; i < total; i++)
        {
            ref var it = ref i < opaqueCount ? ref opaque[i] : ref transparent[i - opaqueCount];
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

    private void DrawMeshes(World world, DrawItem[] items, int count, int firstInstance)
    {
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        pass++;
        pointLightsInUse = CountPointLights(world) > 0;
        boundMaterial = null;
        program = null!;
        int i = 0;
        while (i < count)
        {
            ref var it = ref items[i];
            var wanted = Program(pointLightsInUse, it.Material.AlphaTest, it.Material.MainTexture is not null);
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
            if (!ReferenceEquals(it.Material, boundMaterial) || it.Queue != boundQueue) BindMaterial(it.Material, it.Queue);
            if (instanced)
            {
                // A run of the same chunk and material is one draw call.
                int j = i + 1;
                while (j < count && ReferenceEquals(items[j].Chunk, it.Chunk) && ReferenceEquals(items[j].Material, it.Material)) j++;
                GpuCache.DrawInstanced(it.Chunk, instanceVbo, program.Instance, firstInstance + i, j - i);
                LastDrawCount++;
                Submitted(it.Chunk.IndexCount / 3 * (j - i));
                i = j;
            }
            else
            {
                Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(it.Model));
                Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(it.Model, out var inv) ? inv : Matrix4x4.Identity);
                cache.Draw(it.Chunk);
                LastDrawCount++;
                Submitted(it.Chunk.IndexCount / 3);
                i++;
            }
        }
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
        Rlgl.SetUniformMatrix(p.ViewProj, Matrix4x4.Transpose(viewProj));
        SetVec3(p.CamPos, camPos);
        SetVec3(p.CamForward, camForward);
        SetVec3(p.LightDir, Vector3.Normalize(dir));
        SetVec3(p.LightColor, lc);
        SetVec3(p.Ambient, new Vector3(amb.R, amb.G, amb.B));
        SetFloat(p.FogOn, settings.Fog ? 1f : 0f);
        var fc = settings.FogColor;
        SetVec3(p.FogColor, new Vector3(fc.R, fc.G, fc.B));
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
        SetFloat(program.FogToBlack, dst == BlendFactor.One ? 1f : 0f);
        SetFloat(program.Premultiply, m.PremultiplyAlpha ? 1f : 0f);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(cache.TextureId(m.MainTexture));
        if (m.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        // "_Cull": 0 off, 1 front faces, 2 back faces (the default).
        int cull = m.HasProperty("_Cull") ? m.GetInt("_Cull") : 2;
        if (cull == 0) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Our front faces run clockwise on screen, the GL's counter-clockwise: its "front" is our back.
            Rlgl.SetCullFace(cull == 2 ? 0 : 1);
        }
    }

    private static int GlBlend(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    // ---- blob shadows ----

    private void DrawBlobShadows(World world, RenderRegistry reg)
    {
        var shadows = reg.BlobShadows;
        if (shadows.Count == 0) return;
        var sun = Light.MainDirectional(world);
        if (sun is not null && sun.shadows == LightShadows.None) return;
        float strength = sun?.shadowStrength ?? 0.6f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(softDisc.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < shadows.Count; i++)
        {
            var (centre, diameter, alpha) = shadows[i].Placement();
            float a = alpha * strength / 0.6f;
            if (a <= 0.003f || diameter <= 0f) continue;
            centre.Y += 0.02f;
            float r = diameter * 0.5f;
            float fog = settings.FogFactor(Vector3.Dot(centre - camPos, camForward));
            Rlgl.Color4ub(0, 0, 0, EColor.ToByte(Math.Clamp(a, 0f, 1f) * (1f - fog)));
            Quad(centre + new Vector3(-r, 0, r), centre + new Vector3(-r, 0, -r), centre + new Vector3(r, 0, -r), centre + new Vector3(r, 0, r));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    // ---- particles, trails and lines ----

    private static bool OnLayers(Component c, int mask) => Layers.InMask(mask, c.Layer);

    private void DrawEffects(World world, RenderRegistry reg, int mask)
    {
        var list = reg.ParticleEmitters;
        int n = 0;
        if (systems.Length < list.Count) { systems = new ParticleEmitter[list.Count * 2]; systemDepth = new float[list.Count * 2]; }
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || !OnLayers(ps, mask)) continue;
            systems[n] = ps;
            systemDepth[n] = -Vector3.Dot(ps.Transform.Position - camPos, camForward);
            n++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (n > 0)
        {
            // Far systems first.
            Array.Sort(systemDepth, systems, 0, n);
            for (int i = 0; i < n; i++) { DrawParticles(systems[i]); systems[i] = null!; }
        }
        var trails = reg.Trails;
        for (int i = 0; i < trails.Count; i++) if (OnLayers(trails[i], mask)) DrawTrail(world, trails[i]);
        var lines = reg.Lines;
        for (int i = 0; i < lines.Count; i++) if (OnLayers(lines[i], mask)) DrawLine(lines[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    private bool batchPremultiply;

    private void BeginBatch(Material? m, out EColor tint, out bool additive)
    {
        batchPremultiply = m?.PremultiplyAlpha ?? false;
        Rlgl.DrawRenderBatchActive();
        tint = m?.Color ?? EColor.White;
        var src = m?.SrcBlend ?? BlendFactor.SrcAlpha;
        var dst = m?.DstBlend ?? BlendFactor.OneMinusSrcAlpha;
        if (m is not null && src == BlendFactor.One && dst == BlendFactor.Zero)
        {
            // An opaque material on an effect still needs its alpha.
            src = BlendFactor.SrcAlpha; dst = BlendFactor.OneMinusSrcAlpha;
        }
        additive = dst == BlendFactor.One;
        Rlgl.SetBlendFactors(GlBlend(src), GlBlend(dst), 0x8006);
        Rlgl.SetBlendMode(BlendMode.Custom);
        Rlgl.SetTexture(m?.MainTexture is { } tex ? cache.TextureId(tex) : softDisc.Id);
    }

    private void Emit(EColor c, Vector3 p, bool additive)
    {
        float fog = settings.FogFactor(Vector3.Dot(p - camPos, camForward));
        if (fog > 0f)
        {
            var fc = settings.FogColor;
            c = additive ? c * (1f - fog) : new EColor(c.R + (fc.R - c.R) * fog, c.G + (fc.G - c.G) * fog, c.B + (fc.B - c.B) * fog, c.A);
        }
        if (batchPremultiply) c = new EColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
        Rlgl.Color4ub(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));
    }

    private void DrawParticles(ParticleEmitter ps)
    {
        BeginBatch(ps.material, out var tint, out bool additive);
        bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
        var m = ps.SimulationMatrix();
        float scale = MaxScale(m);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            var pos = local ? Vector3.Transform(p.position, m) : p.position;
            float half = p.size * scale * 0.5f;
            if (half <= 0f) continue;
            var (sin, cos) = MathF.SinCos(p.rotation * MathUtil.Deg2Rad);
            var r = (camRight * cos + camUp * sin) * half;
            var u = (camUp * cos - camRight * sin) * half;
            Emit(p.color * tint, pos, additive);
            Rlgl.TexCoord2f(0, 0); V(pos - r + u);
            Rlgl.TexCoord2f(0, 1); V(pos - r - u);
            Rlgl.TexCoord2f(1, 1); V(pos + r - u);
            Rlgl.TexCoord2f(1, 0); V(pos + r + u);
        }
        Rlgl.End();
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private Vector3[] stripPoints = new Vector3[64];
    private float[] stripU = new float[64];
    private float[] stripWidth = new float[64];
    private EColor[] stripColor = new EColor[64];

    private void EnsureStrip(int n)
    {
        if (stripPoints.Length >= n) return;
        int size = Math.Max(n, stripPoints.Length * 2);
        stripPoints = new Vector3[size]; stripU = new float[size]; stripWidth = new float[size]; stripColor = new EColor[size];
    }

    private void DrawTrail(World world, TrailStrip trail)
    {
        int n = trail.PointCount;
        if (n == 0 || !trail.IsActiveAndEnabled) return;
        BeginBatch(trail.material, out var tint, out bool additive);
        double now = world.TimeNow;
        float life = MathF.Max(trail.time, 1e-4f);
        // Oldest point first, the object's own position last (the head of the trail).
        int total = n + 1;
        EnsureStrip(total);
        for (int i = 0; i < total; i++)
        {
            float age = i >= n ? 0f : Math.Clamp((float)(now - trail.GetPoint(i).Time) / life, 0f, 1f);
            stripPoints[i] = i >= n ? trail.Transform.Position : trail.GetPoint(i).Position;
            stripU[i] = age;
            stripWidth[i] = trail.WidthAt(age);
            stripColor[i] = trail.ColorAt(age) * tint;
        }
        Strip(total, additive);
    }

    private void DrawLine(LineStrip line)
    {
        int n = line.PositionCount;
        if (n < 2 || !line.IsActiveAndEnabled) return;
        BeginBatch(line.material, out var tint, out bool additive);
        int total = line.loop ? n + 1 : n;
        EnsureStrip(total);
        for (int i = 0; i < total; i++)
        {
            float t = (float)i / (total - 1);
            stripPoints[i] = line.WorldPoint(i % n);
            stripU[i] = t;
            stripWidth[i] = line.WidthAt(t);
            stripColor[i] = line.ColorAt(t) * tint;
        }
        Strip(total, additive);
    }

    /// <summary>A camera-facing ribbon through the strip points, as quads between neighbours.</summary>
    private void Strip(int count, bool additive)
    {
        if (count < 2) return;
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prevL = default, prevR = default;
        for (int i = 0; i < count; i++)
        {
            var p = stripPoints[i];
            var dir = stripPoints[Math.Min(count - 1, i + 1)] - stripPoints[Math.Max(0, i - 1)];
            if (dir.LengthSquared() < 1e-12f) dir = camRight;
            var side = Vector3.Cross(dir, camPos - p);
            side = side.LengthSquared() < 1e-12f ? camUp : Vector3.Normalize(side);
            float half = stripWidth[i] * 0.5f;
            var l = p - side * half;
            var r = p + side * half;
            if (i > 0)
            {
                var pc = stripColor[i - 1];
                var c = stripColor[i];
                float pu = stripU[i - 1], u = stripU[i];
                Emit(pc, prevL, additive); Rlgl.TexCoord2f(pu, 0); V(prevL);
                Emit(pc, prevR, additive); Rlgl.TexCoord2f(pu, 1); V(prevR);
                Emit(c, r, additive); Rlgl.TexCoord2f(u, 1); V(r);
                Emit(c, l, additive); Rlgl.TexCoord2f(u, 0); V(l);
            }
            prevL = l; prevR = r;
        }
        Rlgl.End();
    }

    // ---- helpers ----

    private static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new(r, g, b, a);
    }

    public void Dispose()
    {
        cache.Dispose();
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        Raylib.UnloadTexture(softDisc);
        foreach (var p in programs) if (p is not null) Raylib.UnloadShader(p.Shader);
    }
}
