using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Raylib_cs;
using EColor = Morphrun.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Morphrun.Desktop.Rendering;

/// <summary>
/// Draws what a world's cameras see, once a frame after the world's frame has run: for each camera
/// the engine's <see cref="RenderList"/> says what to draw, and the passes here draw it — clear,
/// opaque meshes near first, the sky behind them, blob shadows, transparent meshes back to front,
/// then particles, trails and lines. Every per-frame buffer is kept and reused, so drawing
/// allocates nothing per object.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly GpuCache cache = new();
    private readonly RenderList list = new();
    private readonly List<Camera> cameras = new(4);
    private readonly Texture2D softDisc;
    private readonly bool software;

    // Per-camera state while drawing.
    private RenderView view;
    private AtmosphereState settings = new();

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

    /// <summary>Mesh uploads so far (a mesh counts again only when it changed).</summary>
    public int Uploads => cache.Uploads;
    /// <summary>Mesh draw calls of the last frame.</summary>
    public int LastDrawCount { get; private set; }
    /// <summary>Sub-meshes drawn in the last frame (instances).</summary>
    public int LastItemCount { get; private set; }

    public void Render(World world, int screenWidth, int screenHeight)
    {
        if (software) Gl.DisableMultisampling();
        cache.Frame = world.FrameCount;
        settings = world.GetService<AtmosphereState>();
        if (RenderRegistry.Of(world).Cameras.Count == 0)
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            return;
        }
        RenderList.CamerasInOrder(world, cameras);
        LastDrawCount = 0;
        LastItemCount = 0;
        bool scaled = BeginScaledFor(screenWidth, screenHeight, out int w, out int h);
        foreach (var cam in cameras) RenderCamera(world, cam, w, h);
        if (scaled) EndScaled(screenWidth, screenHeight);
        cameras.Clear();
        cache.Evict();
    }

    private void RenderCamera(World world, Camera cam, int sw, int sh)
    {
        if (!RenderView.TryCreate(cam, sw, sh, settings, out view)) return;
        var sky = Clear(cam, view.X, view.Y, view.Width, view.Height, sh);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();

        list.Build(world, view);
        LastItemCount += list.Opaque.Length + list.Transparent.Length;
        if (instanced) UploadInstances();
        DrawMeshes(world, list.Opaque, list.OpaqueBatches, 0, opaque: true);
        if (sky is not null) DrawSkyBehind(sky);
        DrawBlobShadows();
        DrawMeshes(world, list.Transparent, list.TransparentBatches, list.Opaque.Length, opaque: false);
        DrawEffects(world);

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
        list.Clear();
        view = default;
    }

    private static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new(r, g, b, a);
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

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

    public void Dispose()
    {
        cache.Dispose();
        DisposeScaled();
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        Raylib.UnloadTexture(softDisc);
        foreach (var p in programs) if (p is not null) Raylib.UnloadShader(p.Shader);
    }
}
