/*
 * Draws the frame's particles, trails and lines as quads through the immediate-mode batch of Rlgl.
 * DrawEffects sets the state they share, then each emitter, trail or line calls BeginBatch for its
 * blending and texture. Particles become billboards directly; trails and lines first fill the
 * strip arrays, which Strip turns into a ribbon. Colours pass through Emit, which relies on the
 * premultiply flag left by the latest BeginBatch.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Raylib_cs;
using EColor = Morphrun.Engine.Color;
using Material = Morphrun.Engine.Assets.Material;

namespace Morphrun.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Set by BeginBatch and read by Emit for each colour, so it holds for one effect at a time.
    /// </summary>
    private bool batchPremultiply;
    /// <summary>
    /// Scratch arrays reused by each trail and line: index i describes the same point in all four,
    /// and entries past the count given to Strip are stale.
    /// </summary>
    private Vector3[] stripPoints = new Vector3[64];
    private float[] stripU = new float[64];
    private float[] stripWidth = new float[64];
    private EColor[] stripColor = new EColor[64];

    /// <summary>Particles (far systems first), then trails and lines, over everything, without writing depth.</summary>
    private void DrawEffects(World world)
    {
        // Sends what is already queued, so that it is drawn with the culling and depth state it
        // was queued under.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var ps in list.Emitters) DrawParticles(ps);
        foreach (var trail in list.Trails) DrawTrail(world, trail);
        foreach (var line in list.Lines) DrawLine(line);
        // The last effect is still queued here; it has to go out before depth writes come back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    private void BeginBatch(Material? m, out EColor tint, out bool additive)
    {
        batchPremultiply = m?.PremultiplyAlpha ?? false;
        // The previous effect's quads must be drawn before the blend factors change under them.
        Rlgl.DrawRenderBatchActive();
        tint = m?.Color ?? EColor.White;
        var (src, dst) = EffectBlend(m);
        // Decided by the destination factor alone; Emit uses it to choose how fog acts.
        additive = dst == BlendFactor.One;
        Rlgl.SetBlendFactors(GlBlend(src), GlBlend(dst), 0x8006);
        Rlgl.SetBlendMode(BlendMode.Custom);
        Rlgl.SetTexture(m?.MainTexture is { } tex ? cache.TextureId(tex) : softDisc.Id);
    }

    /// <summary>The blend factors an effect of this material is drawn with (alpha blending without one).</summary>
    private static (BlendFactor Src, BlendFactor Dst) EffectBlend(Material? m)
    {
        var src = m?.SrcBlend ?? BlendFactor.SrcAlpha;
        var dst = m?.DstBlend ?? BlendFactor.OneMinusSrcAlpha;
        // An opaque material on an effect still needs its alpha.
        if (m is not null && src == BlendFactor.One && dst == BlendFactor.Zero) return (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        return (src, dst);
    }

    /// <summary>
    /// Sets the colour for the vertices that follow; p serves only to find the fog depth. At fog
    /// 0.25 a red of 0.8 over a fog red of 0.4 becomes 0.7, while an additive one drops to 0.6,
    /// since adding the fog colour would brighten the picture.
    /// </summary>
    private void Emit(EColor c, Vector3 p, bool additive)
    {
        float fog = settings.FogFactor(view.DepthOf(p));
        if (fog > 0f)
        {
            var fc = settings.FogColor;
            c = additive ? c * (1f - fog) : new EColor(c.R + (fc.R - c.R) * fog, c.G + (fc.G - c.G) * fog, c.B + (fc.B - c.B) * fog, c.A);
        }
        // Comes after the fog, so that the fog's share of the colour is scaled by alpha too.
        if (batchPremultiply) c = new EColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
        Rlgl.Color4ub(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));
    }

    private void DrawParticles(ParticleEmitter ps)
    {
        BeginBatch(ps.material, out var tint, out bool additive);
        bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
        var m = ps.SimulationMatrix();
        // Sizes follow the matrix's largest scale in both spaces, though only local particles have
        // their positions transformed.
        float scale = RenderList.MaxScale(m);
        var camRight = view.Right;
        var camUp = view.Up;
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            var pos = local ? Vector3.Transform(p.position, m) : p.position;
            float half = p.size * scale * 0.5f;
            if (half <= 0f) continue;
            var (sin, cos) = MathF.SinCos(p.rotation * MathUtil.Deg2Rad);
            // Turns the camera's axes by the particle's rotation: at 0 degrees r is right and u is
            // up, at 90 degrees r is up and u is left.
            var r = (camRight * cos + camUp * sin) * half;
            var u = (camUp * cos - camRight * sin) * half;
            // One colour, fogged at the centre, serves all four corners.
            Emit(p.color * tint, pos, additive);
            Rlgl.TexCoord2f(0, 0); V(pos - r + u);
            Rlgl.TexCoord2f(0, 1); V(pos - r - u);
            Rlgl.TexCoord2f(1, 1); V(pos + r - u);
            Rlgl.TexCoord2f(1, 0); V(pos + r + u);
        }
        Rlgl.End();
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>
    /// Growing discards the old contents, so call this before filling. From 64 entries, a need of
    /// 65 gives 128 and a need of 200 gives 200.
    /// </summary>
    private void EnsureStrip(int n)
    {
        if (stripPoints.Length >= n) return;
        int size = Math.Max(n, stripPoints.Length * 2);
        stripPoints = new Vector3[size]; stripU = new float[size]; stripWidth = new float[size]; stripColor = new EColor[size];
    }

    private void DrawTrail(World world, TrailStrip trail)
    {
        int n = trail.PointCount;
        BeginBatch(trail.material, out var tint, out bool additive);
        double now = world.TimeNow;
        float life = MathF.Max(trail.time, 1e-4f);
        // Oldest point first, the object's own position last (the head of the trail).
        int total = n + 1;
        EnsureStrip(total);
        for (int i = 0; i < total; i++)
        {
            // Runs from 0 at the head to 1 at the end of life: with a time of 2 seconds, a point
            // 0.5 seconds old gets 0.25.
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
        BeginBatch(line.material, out var tint, out bool additive);
        // A loop visits its first point again to close: 4 points give 5 entries, t runs 0, 0.25,
        // 0.5, 0.75, 1, and i % n maps the last to point 0.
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
        var camPos = view.Position;
        var camRight = view.Right;
        var camUp = view.Up;
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prevL = default, prevR = default;
        for (int i = 0; i < count; i++)
        {
            var p = stripPoints[i];
            // Taken from the previous point to the next, which smooths the corners; the clamped
            // indices leave the two ends with their single neighbour.
            var dir = stripPoints[Math.Min(count - 1, i + 1)] - stripPoints[Math.Max(0, i - 1)];
            if (dir.LengthSquared() < 1e-12f) dir = camRight;
            var side = Vector3.Cross(dir, camPos - p);
            // The cross product vanishes when the strip points straight at the camera, and
            // normalizing it would give NaN.
            side = side.LengthSquared() < 1e-12f ? camUp : Vector3.Normalize(side);
            float half = stripWidth[i] * 0.5f;
            var l = p - side * half;
            var r = p + side * half;
            if (i > 0)
            {
                // Each quad starts on the edge where the last one ended, so the ribbon has no
                // gaps; count points give count - 1 quads.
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
}
