namespace Morphrun.Engine.Rendering;

public sealed partial class RenderList
{
    private ParticleEmitter[] emitters = new ParticleEmitter[64];
    private float[] emitterKeys = new float[64];
    private int emitterCount;
    private TrailStrip[] trails = new TrailStrip[16];
    private int trailCount;
    private LineStrip[] lines = new LineStrip[16];
    private int lineCount;
    private ShadowDisc[] shadows = new ShadowDisc[32];
    private int shadowCount;

    /// <summary>The particle systems with particles on the camera's layers, far ones first.</summary>
    public ReadOnlySpan<ParticleEmitter> Emitters => emitters.AsSpan(0, emitterCount);
    /// <summary>The trails with points on the camera's layers.</summary>
    public ReadOnlySpan<TrailStrip> Trails => trails.AsSpan(0, trailCount);
    /// <summary>The lines of two points or more on the camera's layers.</summary>
    public ReadOnlySpan<LineStrip> Lines => lines.AsSpan(0, lineCount);
    /// <summary>The blob shadows to draw (none when the main directional light casts none).</summary>
    public ReadOnlySpan<ShadowDisc> Shadows => shadows.AsSpan(0, shadowCount);

    /// <summary>The shadow strength at which a blob shadow shows its own opacity unchanged.</summary>
    public const float NeutralShadowStrength = 0.6f;

    private void CollectEffects(World world, RenderRegistry registry, in RenderView view, AtmosphereState atmosphere)
    {
        int mask = view.CullingMask;
        var systems = registry.ParticleEmitters;
        if (emitters.Length < systems.Count)
        {
            emitters = new ParticleEmitter[systems.Count * 2];
            emitterKeys = new float[systems.Count * 2];
        }
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || !Layers.InMask(mask, ps.Layer)) continue;
            emitters[emitterCount] = ps;
            emitterKeys[emitterCount] = -view.DepthOf(ps.Transform.Position);
            emitterCount++;
        }
        if (emitterCount > 1) Array.Sort(emitterKeys, emitters, 0, emitterCount);

        var allTrails = registry.Trails;
        for (int i = 0; i < allTrails.Count; i++)
        {
            var t = allTrails[i];
            if (t.PointCount == 0 || !t.IsActiveAndEnabled || !Layers.InMask(mask, t.Layer)) continue;
            if (trailCount == trails.Length) Array.Resize(ref trails, trails.Length * 2);
            trails[trailCount++] = t;
        }
        var allLines = registry.Lines;
        for (int i = 0; i < allLines.Count; i++)
        {
            var l = allLines[i];
            if (l.PositionCount < 2 || !l.IsActiveAndEnabled || !Layers.InMask(mask, l.Layer)) continue;
            if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
            lines[lineCount++] = l;
        }
        CollectShadows(world, registry, view, atmosphere);
    }

    /// <summary>
    /// Blob shadows on every camera's layers: they belong to the ground under a
    /// character rather than to the character's layer.
    /// </summary>
    private void CollectShadows(World world, RenderRegistry registry, in RenderView view, AtmosphereState atmosphere)
    {
        var all = registry.BlobShadows;
        if (all.Count == 0) return;
        var sun = Light.MainDirectional(world);
        if (sun is not null && sun.shadows == LightShadows.None) return;
        float strength = sun?.shadowStrength ?? NeutralShadowStrength;
        for (int i = 0; i < all.Count; i++)
        {
            var (centre, diameter, alpha) = all[i].Placement();
            float a = alpha * strength / NeutralShadowStrength;
            if (a <= 0.003f || diameter <= 0f) continue;
            // Just above the ground, so that the depth test keeps it.
            centre.Y += 0.02f;
            float fog = atmosphere.FogFactor(view.DepthOf(centre));
            if (shadowCount == shadows.Length) Array.Resize(ref shadows, shadows.Length * 2);
            shadows[shadowCount++] = new ShadowDisc(centre, diameter * 0.5f, Math.Clamp(a, 0f, 1f) * (1f - fog));
        }
    }

    private void ClearEffects()
    {
        Array.Clear(emitters, 0, emitterCount);
        Array.Clear(trails, 0, trailCount);
        Array.Clear(lines, 0, lineCount);
        emitterCount = trailCount = lineCount = shadowCount = 0;
    }
}
