namespace Morphrun.Engine.Rope;

/// <summary>
/// Lengthens or shortens the loaded rope on the same object by changing the rest distance between
/// its particles (the particle count stays). A winch or a reeling hook drives it; the rope keeps
/// the length it was given until it is loaded again.
/// </summary>
public sealed class RopeCursor : Component
{
    /// <summary>The rope's current length along its particles at rest; 0 when nothing is loaded.</summary>
    public float RestLength => GetComponent<RopeStrand>() is { loadedIn: { } solver } strand ? solver.RestLength(strand) : 0f;

    /// <summary>Sets the rope's rest length (0 or more; a rope of length 0 gathers at its pins).</summary>
    public void ChangeLength(float length)
    {
        if (!(length >= 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"{this}: a rope's length is 0 or more");
        if (GetComponent<RopeStrand>() is not { loadedIn: { } solver } strand)
        {
            Log.Warning($"{this}: no loaded rope on this object; its length is not changed");
            return;
        }
        solver.SetRestLength(strand, length);
    }
}
