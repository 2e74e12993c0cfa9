using System.Numerics;

namespace Morphrun.Engine.Rendering;

public enum LightKind { Directional, Point }

public enum LightShadows { None, Soft }

/// <summary>
/// A light. The renderer lights the scene with the brightest enabled directional light (along the
/// object's forward) plus the scene's ambient light; point lights add to objects within range.
/// </summary>
public sealed class Light : Behaviour
{
    public LightKind kind = LightKind.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;
    /// <summary>Whether characters under this light drop blob shadows.</summary>
    public LightShadows shadows = LightShadows.Soft;
    public float shadowStrength = 0.6f;

    /// <summary>The direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = RenderRegistry.WorldOf(this);
        if (world is not null) RenderRegistry.Track(RenderRegistry.Of(world).lights, this, isLive);
    }

    /// <summary>The brightest enabled directional light of a world, or null.</summary>
    public static Light? MainDirectional(World world)
    {
        Light? best = null;
        foreach (var l in RenderRegistry.Of(world).lights)
            if (l.kind == LightKind.Directional && (best is null || l.intensity > best.intensity)) best = l;
        return best;
    }
}

/// <summary>
/// A soft dark disc on the ground under its object (characters carry one). The ground is found by
/// a ray straight down through the physics (solid colliders on <see cref="groundLayers"/>); without
/// ground below, the disc lies at the object's own height plus <see cref="heightOffset"/>.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Diameter of the disc in world units (times the object's largest horizontal scale).</summary>
    public float size = 1.2f;
    /// <summary>Darkness at the centre, 0 ... 1.</summary>
    public float opacity = 0.45f;
    public float heightOffset;
    /// <summary>How far down the ground is looked for; the disc fades out over this height.</summary>
    public float maxDistance = 20f;
    public bool followGround = true;
    public int groundLayers = Physics.Physics.DefaultLayers;

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = RenderRegistry.WorldOf(this);
        if (world is not null) RenderRegistry.Track(RenderRegistry.Of(world).blobShadows, this, isLive);
    }

    /// <summary>The centre and diameter of the disc, and its darkness (less the higher the object is).</summary>
    public (Vector3 centre, float diameter, float alpha) Placement()
    {
        var p = Transform.Position;
        var s = Transform.WorldScale;
        float diameter = size * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        // The ray starts inside the object's own collider, which it therefore ignores.
        if (!followGround || !Physics.Physics.Raycast(p + new Vector3(0, 0.05f, 0), -Vector3.UnitY, out var hit,
                maxDistance, groundLayers, hitTriggers: false))
            return (new Vector3(p.X, p.Y + heightOffset, p.Z), diameter, opacity);
        float ground = hit.Point.Y;
        float height = MathF.Max(0f, p.Y - ground);
        float fade = Math.Clamp(1f - height / MathF.Max(0.01f, maxDistance), 0f, 1f);
        return (new Vector3(p.X, ground + heightOffset, p.Z), diameter * (1f + height * 0.05f), opacity * fade);
    }
}
