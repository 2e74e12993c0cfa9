using System.Numerics;
using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>Moves the object along an ellipse about its start position, every physics step.</summary>
public class Floating : Behaviour
{
    private const float FullTurn = 6.2831855f;

    /// <summary>x: horizontal radius, y: vertical radius of the ellipse, in local units.</summary>
    public Vector3 offset;
    /// <summary>Seconds for one turn of the ellipse; 0 counts as 1.</summary>
    public float frequency;
    /// <summary>Whether the motion runs from creation on.</summary>
    public bool playAwake;

    internal Vector3 originPosition;
    internal float tick;
    internal float amplitude;
    internal bool animate;

    protected override void OnCreate()
    {
        if (Approximately(frequency, 0)) frequency = 1;
        originPosition = Transform.LocalPosition;
        // A random start on the ellipse, so that a row of them does not move in step.
        tick = EngineRandom.Range(0f, FullTurn);
        animate = playAwake;
        amplitude = FullTurn / frequency;
    }

    protected override void OnPhysicsStep()
    {
        if (!animate) return;
        tick += Time.FixedDeltaTime * amplitude;
        Transform.LocalPosition = originPosition + new Vector3(MathF.Cos(tick) * offset.X, MathF.Sin(tick) * offset.Y, 0);
    }

    // Equal within a few units of the smallest float step, scaled by the larger value.
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    public void Play()
    {
        Transform.LocalPosition = originPosition;
        animate = true;
    }

    public void Stop()
    {
        Transform.LocalPosition = originPosition;
        animate = false;
    }
}
