using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// Makes its object waver as a flame does: it stretches up and narrows (and back) and sways a
/// little, driven by three sines at unrelated rates, so the motion never visibly repeats. Each
/// object's phase comes from where it stands, so tongues of one flame and flames side by side move
/// apart, and no random number is drawn. It scales and turns from the object's own pose.
/// </summary>
public sealed class Flicker : Behaviour
{
    /// <summary>Share of its height it stretches by at most (it narrows by half as much).</summary>
    public float amount = 0.15f;
    /// <summary>Flickers per second, roughly.</summary>
    public float speed = 2.5f;
    /// <summary>Degrees it sways by at most, about x and z.</summary>
    public float sway = 5f;

    private Vector3 scale;
    private Quaternion rotation;
    private float phase = float.NaN;

    protected override void OnCreate()
    {
        scale = Transform.LocalScale;
        rotation = Transform.LocalRotation;
    }

    protected override void OnUpdate()
    {
        if (!World.Current.Drawn) return;
        var t = Transform;
        if (float.IsNaN(phase)) phase = FaceCamera.PhaseAt(t.Position) * 40f;
        float a = (Time.Now * speed + phase) * MathF.Tau;
        float n = 0.55f * MathF.Sin(a) + 0.3f * MathF.Sin(2.37f * a + 1.3f) + 0.15f * MathF.Sin(5.13f * a + 0.4f);
        float m = 0.6f * MathF.Sin(0.71f * a + 2.1f) + 0.4f * MathF.Sin(1.93f * a);
        t.LocalScale = scale * new Vector3(1f - 0.5f * amount * n, 1f + amount * n, 1f - 0.5f * amount * n);
        t.LocalRotation = rotation * MathUtil.Euler(sway * m, 0f, sway * n);
    }
}
