using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// A glint that flashes now and then: its object grows from nothing to its own scale and back over
/// <see cref="flash"/> seconds once every <see cref="period"/> seconds, and stays at nothing (not
/// drawn to speak of) in between. The moment in the period comes from where the object stands, so a row of
/// glints flashes by turns, and no random number is drawn.
/// </summary>
public sealed class Twinkle : Behaviour
{
    public float period = 2.2f;
    public float flash = 0.35f;

    private Vector3 scale;
    private float phase = float.NaN;
    private bool hidden;

    protected override void OnCreate() => scale = Transform.LocalScale;

    protected override void OnUpdate()
    {
        if (!World.Current.Drawn) return;
        var t = Transform;
        if (float.IsNaN(phase)) phase = FaceCamera.PhaseAt(t.Position);
        float at = (Time.Now / MathF.Max(period, 1e-3f) + phase) % 1f * period;
        if (at >= flash)
        {
            if (!hidden) t.LocalScale = scale * 1e-3f;
            hidden = true;
            return;
        }
        hidden = false;
        float u = MathF.Sin(at / flash * MathF.PI);
        t.LocalScale = scale * (u * u);
    }
}
