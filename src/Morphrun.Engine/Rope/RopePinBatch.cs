using System.Numerics;

namespace Morphrun.Engine.Rope;

/// <summary>
/// One pin: a rope particle (by solver index) held to a point fixed in an anchor's local space.
/// Compliance 0 is rigid; a pin whose pull exceeds <see cref="BreakThreshold"/> (a force, in mass
/// units times units per second squared) lets go.
/// </summary>
public readonly record struct RopePin(
    int SolverIndex, RopeAnchor Body, Vector3 Offset, Quaternion RestRotation,
    float Compliance, float RotationalCompliance, float BreakThreshold);

/// <summary>A batch of pins; the first <see cref="ActivePinCount"/> of them take effect.</summary>
public sealed class RopePinBatch
{
    private readonly List<RopePin> pins = [];

    public int PinCount => pins.Count;
    public RopePin this[int index] => pins[index];

    /// <summary>How many of the leading pins are in force (at most <see cref="PinCount"/>).</summary>
    public int ActivePinCount
    {
        get => Math.Min(field, pins.Count);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    }

    public void AddPin(int solverIndex, RopeAnchor body, Vector3 offset, Quaternion restRotation,
                       float compliance, float rotationalCompliance, float breakThreshold)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentOutOfRangeException.ThrowIfNegative(solverIndex);
        if (!(compliance >= 0f) || !(rotationalCompliance >= 0f))
            throw new ArgumentOutOfRangeException(nameof(compliance), "a pin's compliance is 0 (rigid) or more");
        if (float.IsNaN(breakThreshold) || breakThreshold <= 0f)
            throw new ArgumentOutOfRangeException(nameof(breakThreshold), breakThreshold, "a pin's break threshold is above 0 (infinity never breaks)");
        pins.Add(new RopePin(solverIndex, body, offset, restRotation, compliance, rotationalCompliance, breakThreshold));
    }

    /// <summary>Takes a pin out of force (the solver calls this when it breaks).</summary>
    internal void Break(int index)
    {
        if (index < 0 || index >= ActivePinCount) return;
        var pin = pins[index];
        pins.RemoveAt(index);
        pins.Add(pin);
        ActivePinCount--;
    }
}
