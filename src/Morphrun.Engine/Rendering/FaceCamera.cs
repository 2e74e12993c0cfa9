using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// Keeps its object turned to the main camera, as a sign that faces the viewer: its +z points
/// away from the camera, so faces drawn towards −z (quads, signs) are seen and a disc about z is
/// never seen edge-on. Upright, it turns about the vertical only (a coin standing on its edge);
/// otherwise it tips towards the camera too (a glow). An optional rocking turn about the vertical
/// (<see cref="wobble"/> degrees either way) lets a face catch the light; its phase comes from
/// where the object stands, so a row does not rock in step and no random number is drawn.
/// </summary>
public sealed class FaceCamera : Behaviour
{
    public bool upright = true;
    /// <summary>Degrees of a rocking turn about the vertical either way; 0 for none.</summary>
    public float wobble;
    /// <summary>Rocks per second.</summary>
    public float wobbleSpeed = 0.6f;

    private float phase = float.NaN;

    protected override void OnLateUpdate()
    {
        if (!World.Current.Drawn) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var t = Transform;
        var p = t.Position;
        if (float.IsNaN(phase)) phase = PhaseAt(p);
        var away = p - cam.Transform.Position;
        float flat = MathF.Sqrt(away.X * away.X + away.Z * away.Z);
        if (flat < 1e-5f && (upright || MathF.Abs(away.Y) < 1e-5f)) return;
        float yaw = MathF.Atan2(away.X, away.Z) * MathUtil.Rad2Deg;
        if (wobble != 0f) yaw += wobble * MathF.Sin((Time.Now * wobbleSpeed + phase) * MathF.Tau);
        float pitch = upright ? 0f : -MathF.Atan2(away.Y, flat) * MathUtil.Rad2Deg;
        t.Rotation = MathUtil.Euler(pitch, yaw, 0f);
    }

    /// <summary>A phase in 0 … 1 from a position: the same spot always gives the same phase.</summary>
    internal static float PhaseAt(Vector3 p)
    {
        float h = MathF.Sin(p.X * 12.9898f + p.Y * 4.1414f + p.Z * 78.233f) * 43758.547f;
        return h - MathF.Floor(h);
    }
}
