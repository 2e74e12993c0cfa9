using System.Diagnostics;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Raylib_cs;
using Material = Morphrun.Engine.Assets.Material;
using Mesh = Morphrun.Engine.Assets.Mesh;

namespace Morphrun.Desktop.Rendering;

// Work for the black frames before the first scene appears. Its templates are built by then, so
// the meshes and textures they draw with can be put on the GPU, and each mesh-shader state they
// need can be drawn once: a software driver compiles the machine code for a program and its
// blend, depth, cull and sampler state at the first draw that uses them, and otherwise does all of
// it in the frame the level first shows. Once the scene is built, a frame before it is shown
// builds its lists undrawn (Prepare).
internal sealed partial class SceneRenderer
{
    private readonly Queue<object> warmUps = new();
    private readonly HashSet<(int program, BlendFactor src, BlendFactor dst, bool zWrite, int cull, int texture)> warmedStates = [];
    private readonly HashSet<(BlendFactor src, BlendFactor dst, int texture)> warmedEffects = [];
    private Mesh? warmUpTriangle;

    /// <summary>
    /// Queues the uploads and first draws for what the inert objects under <paramref name="roots"/>
    /// draw with: every mesh of a mesh source, every material's texture, and one draw for each
    /// distinct program and state their materials need, and for each blend and texture state their
    /// particles, trails and lines are drawn with (the first spark otherwise compiles its state in
    /// the middle of play). Nothing is drawn until <see cref="WarmUp"/>.
    /// </summary>
    public void PlanWarmUp(IEnumerable<SceneObject> roots)
    {
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        var states = new HashSet<(int, BlendFactor, BlendFactor, bool, int, int)>(warmedStates);
        bool pointLights = false;
        var materials = new List<Material>();
        var effects = new HashSet<(BlendFactor, BlendFactor, int)>(warmedEffects);
        foreach (var root in roots)
        {
            foreach (var ps in root.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
                if (effects.Add(EffectStateOf(ps.material))) warmUps.Enqueue(new EffectDraw(ps.material));
            foreach (var trail in root.GetComponentsInChildren<TrailStrip>(includeInactive: true))
                if (effects.Add(EffectStateOf(trail.material))) warmUps.Enqueue(new EffectDraw(trail.material));
            foreach (var line in root.GetComponentsInChildren<LineStrip>(includeInactive: true))
                if (effects.Add(EffectStateOf(line.material))) warmUps.Enqueue(new EffectDraw(line.material));
            foreach (var cam in root.GetComponentsInChildren<Camera>(includeInactive: true))
                partialViews |= cam.viewport != Rect.Unit;
            foreach (var light in root.GetComponentsInChildren<Light>(includeInactive: true))
                pointLights |= light.kind == LightKind.Point;
            foreach (var source in root.GetComponentsInChildren<MeshSource>(includeInactive: true))
                if (source.mesh is { } m && meshes.Add(m)) warmUps.Enqueue(m);
            foreach (var drawer in root.GetComponentsInChildren<MeshDrawer>(includeInactive: true))
                foreach (var mat in drawer.materials)
                    if (mat is not null) materials.Add(mat);
        }
        if (!clearWarmed)
            foreach (var part in (ClearPart[])[ClearPart.Scissored, ClearPart.Gradient, ClearPart.Sky])
                warmUps.Enqueue(new ClearDraw(part));
        foreach (var mat in materials)
        {
            if (mat.MainTexture is { } tex && textures.Add(tex)) warmUps.Enqueue(tex);
            if (states.Add(StateOf(mat, pointLights))) warmUps.Enqueue(new StateDraw(mat, pointLights));
        }
    }

    /// <summary>
    /// Does queued warm-up work on a loading frame, before <see cref="Render"/>, until about
    /// <paramref name="budgetMs"/> have gone; a state draw, whose compilation may take most of a
    /// frame, is only started as a frame's first piece of work or when the dearest one so far still
    /// fits in what is left of the budget. True once nothing is left.
    /// </summary>
    public bool WarmUp(int screenWidth, int screenHeight, double budgetMs)
    {
        if (warmUps.Count == 0) return true;
        long start = Stopwatch.GetTimestamp();
        bool first = true;
        while (warmUps.TryPeek(out var next))
        {
            bool draw = next is StateDraw or ClearDraw or EffectDraw;
            if (!first && !NextFits(draw, Stopwatch.GetElapsedTime(start).TotalMilliseconds, budgetMs, heaviestDrawMs)) break;
            warmUps.Dequeue();
            long drawStart = Stopwatch.GetTimestamp();
            switch (next)
            {
                case Mesh mesh: cache.Get(mesh); break;
                case Texture texture: cache.TextureId(texture); break;
                case StateDraw state: DrawState(state, screenWidth, screenHeight); break;
                case ClearDraw clear: DrawClear(clear.Part, screenWidth, screenHeight); break;
                case EffectDraw effect: DrawEffectState(effect, screenWidth, screenHeight); break;
            }
            if (draw) heaviestDrawMs = Math.Max(heaviestDrawMs ?? 0, Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
            first = false;
        }
        return warmUps.Count == 0;
    }

    // The longest warm-up draw measured so far; until one is, a draw is only a frame's first piece of work.
    private double? heaviestDrawMs;

    /// <summary>
    /// Whether a piece of warm-up work after a frame's first one still fits: an upload while budget
    /// is left, a draw only when the dearest draw measured so far would end within it too (most
    /// cost well under a millisecond once the driver has compiled the first few; until one is
    /// measured, none follows another piece of work).
    /// </summary>
    internal static bool NextFits(bool draw, double spentMs, double budgetMs, double? heaviestDrawMs) =>
        spentMs < budgetMs && (!draw || heaviestDrawMs is { } heaviest && spentMs + heaviest <= budgetMs);

    /// <summary>
    /// <see cref="Render"/> with every draw clipped to one pixel and no clear, for a frame before
    /// the scene first shows (the loading frame's clear, right after, wipes the pixel): each
    /// camera's list is built (which brings every transform up to date), what it draws is put on
    /// the GPU, and each batch is drawn once, which a software driver's first draws of new
    /// buffers and states make several milliseconds dearer than any later frame's.
    /// </summary>
    public void Prepare(World world, int screenWidth, int screenHeight)
    {
        clipped = true;
        try { Render(world, screenWidth, screenHeight); }
        finally
        {
            clipped = false;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    // Set while Prepare draws: the cameras' clears leave the scissor on one pixel and clear nothing.
    private bool clipped;

    private sealed record StateDraw(Material Material, bool PointLights);

    private enum ClearPart { Scissored, Gradient, Sky }

    // Each part compiles programs of its own: one a loading frame.
    private sealed record ClearDraw(ClearPart Part);

    private bool clearWarmed;
    // Whether a camera of what was planned draws into part of the screen.
    private bool partialViews;

    /// <summary>
    /// A part of a camera's clear as <see cref="Clear"/> makes it, in a corner: a clear inside a
    /// scissor rectangle smaller than the target is drawn by the driver with programs of its own
    /// (one over the whole target is a plain clear, which needs nothing ahead: the loading frame
    /// is black anyway), and so are the sky's gradient and the sky drawn behind the meshes, on the
    /// far plane with the depth test.
    /// </summary>
    private void DrawClear(ClearPart part, int screenWidth, int screenHeight)
    {
        clearWarmed = true;
        bool scaled = BeginScaledFor(screenWidth, screenHeight, out int w, out int h);
        Rlgl.DrawRenderBatchActive();
        switch (part)
        {
            case ClearPart.Scissored:
                Rlgl.EnableScissorTest();
                if (partialViews) Rlgl.Scissor(0, 0, Math.Min(4, w), Math.Min(4, h));
                else Rlgl.Scissor(0, 0, w, h);
                ClearTo(Engine.Color.Black);
                Rlgl.DisableScissorTest();
                break;
            case ClearPart.Gradient:
                Rlgl.DisableDepthTest();
                Raylib.DrawRectangleGradientV(0, h - 4, 4, 4, Raylib_cs.Color.SkyBlue, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                break;
            case ClearPart.Sky:
                Rlgl.Viewport(0, 0, Math.Min(4, w), Math.Min(4, h));
                Rlgl.EnableDepthTest();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PushMatrix();
                if (Gl.BeginFarPlane())
                {
                    SkyQuad(Rlgl.GetTextureIdDefault(), Engine.Color.Black, Engine.Color.White);
                    Gl.EndFarPlane();
                }
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                Rlgl.EnableBackfaceCulling();
                Rlgl.Viewport(0, 0, w, h);
                break;
        }
        if (scaled) Raylib.EndTextureMode();
    }

    private sealed record EffectDraw(Material? Material);

    /// <summary>The blend and texture state <see cref="BeginBatch"/> draws an effect of this material with.</summary>
    private static (BlendFactor, BlendFactor, int) EffectStateOf(Material? m)
    {
        var (src, dst) = EffectBlend(m);
        return (src, dst, SamplerOf(m?.MainTexture));
    }

    /// <summary>The sampler state a texture is drawn with, as the warm-up tells states apart: none, or filter and wrap.</summary>
    private static int SamplerOf(Texture? tex) =>
        tex is null ? 0 : 1 + (tex.Filter == Engine.Assets.TextureFilter.Point ? 1 : 0) + (tex.Wrap == Engine.Assets.TextureWrap.Clamp ? 2 : 0);

    /// <summary>One quad in a corner drawn as <see cref="DrawEffects"/> draws a particle of this material.</summary>
    private void DrawEffectState(EffectDraw draw, int screenWidth, int screenHeight)
    {
        warmedEffects.Add(EffectStateOf(draw.Material));
        bool scaled = BeginScaledFor(screenWidth, screenHeight, out int w, out int h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        BeginBatch(draw.Material, out _, out _);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(0, 0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(0, 4, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(4, 4, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(4, 0, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (scaled) Raylib.EndTextureMode();
    }

    private static (int, BlendFactor, BlendFactor, bool, int, int) StateOf(Material m, bool pointLights)
    {
        var tex = m.MainTexture;
        return (ProgramSlot(pointLights, m.AlphaTest, tex is not null), m.SrcBlend, m.DstBlend, m.ZWrite, CullOf(m), SamplerOf(tex));
    }

    /// <summary>
    /// One triangle drawn with a material's program and state into a corner of whatever the
    /// cameras draw into; the loading frame's clear, right after, wipes it.
    /// </summary>
    private void DrawState(StateDraw draw, int screenWidth, int screenHeight)
    {
        warmedStates.Add(StateOf(draw.Material, draw.PointLights));
        warmUpTriangle ??= WarmUpTriangle();
        var gpu = cache.Get(warmUpTriangle);
        bool scaled = BeginScaledFor(screenWidth, screenHeight, out int w, out int h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Math.Min(4, w), Math.Min(4, h));
        Rlgl.EnableDepthTest();
        pass++;
        program = Program(draw.PointLights, draw.Material.AlphaTest, draw.Material.MainTexture is not null);
        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.SetUniformMatrix(program.ViewProj, Matrix4x4.Identity);
        BindMaterial(draw.Material, 0);
        var chunk = gpu.SubMeshes[0][0];
        if (instanced)
        {
            WriteWarmUpInstance();
            GpuCache.DrawInstanced(chunk, instanceVbo, program.Instance, 0, 1);
        }
        else
        {
            Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Identity);
            Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Identity);
            cache.Draw(chunk);
        }
        EndMeshDraws();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        program = null!;
        if (scaled) Raylib.EndTextureMode();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>A triangle over the whole view in clip space, so that the draw reaches the fragment stage.</summary>
    private static Mesh WarmUpTriangle() => new("warm-up triangle")
    {
        Vertices = [new(-1f, -1f, 0f), new(3f, -1f, 0f), new(-1f, 3f, 0f)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Uv = [new(0f, 0f), new(2f, 0f), new(0f, 2f)],
        Triangles = [0, 1, 2],
    };

    /// <summary>The identity model matrix as the first instance of the instance buffer.</summary>
    private unsafe void WriteWarmUpInstance()
    {
        EnsureInstanceCapacity(1);
        Span<float> identity = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0];
        fixed (float* p = identity) Rlgl.UpdateVertexBuffer(instanceVbo, p, identity.Length * sizeof(float), 0);
    }
}
