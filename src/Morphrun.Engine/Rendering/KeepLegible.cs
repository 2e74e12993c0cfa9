using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// Keeps a sign readable from afar: while the main camera is so far off that the object would
/// show less than <see cref="minScreenHeight"/> of the screen's height, it grows (from its own
/// scale, about its own centre) to show that much, by <see cref="maxGrowth"/> times at most; near
/// to, it is its own size. For labels on things met far ahead, which are first seen at a few pixels.
/// </summary>
public sealed class KeepLegible : Behaviour
{
    /// <summary>The least share of the screen's height the object should show, as its scale's height is one unit.</summary>
    public float minScreenHeight = 0.025f;
    /// <summary>How many times its own size it may grow at most.</summary>
    public float maxGrowth = 1.5f;

    private Vector3 scale;

    protected override void OnCreate() => scale = Transform.LocalScale;

    protected override void OnLateUpdate()
    {
        if (!World.Current.Drawn) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var t = Transform;
        float depth = Vector3.Dot(t.Position - cam.Transform.Position, cam.Transform.Forward);
        float growth = 1f;
        if (depth > 0f)
        {
            // The height the object shows now at its own size: its world height over the view's height at that depth.
            float worldHeight = MathF.Abs(scale.Y * (t.Parent?.WorldScale.Y ?? 1f));
            float view = 2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
            float shows = worldHeight / MathF.Max(view, 1e-4f);
            if (shows < minScreenHeight) growth = MathF.Min(maxGrowth, minScreenHeight / MathF.Max(shows, 1e-6f));
        }
        var wanted = scale * growth;
        if (t.LocalScale != wanted) t.LocalScale = wanted;
    }
}
