namespace Morphrun.Engine.Rope;

/// <summary>
/// A rope's pin batches. Changes take effect from the solver's next step after
/// <see cref="SetDirty"/>, so a batch can be filled over several calls.
/// </summary>
public sealed class RopePinConstraints
{
    private readonly List<RopePinBatch> batches = [];

    public IReadOnlyList<RopePinBatch> Batches => batches;
    /// <summary>Changes on every <see cref="SetDirty"/>; the solver compares it with what it last read.</summary>
    public int Version { get; private set; }

    public void Clear() => batches.Clear();
    public void AddBatch(RopePinBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        batches.Add(batch);
    }
    public bool RemoveBatch(RopePinBatch batch) => batches.Remove(batch);
    public void SetDirty() => Version++;

    /// <summary>Pins in force over every batch.</summary>
    public int ActivePinCount
    {
        get
        {
            int n = 0;
            foreach (var b in batches) n += b.ActivePinCount;
            return n;
        }
    }
}
