using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;

namespace Morphrun.Engine.Physics;

/// <summary>
/// Starts a new Jitter2 world's table of potential pairs small. The library keeps the pairs whose
/// boxes overlap in an open-addressed table of at least 16,384 slots and walks every slot in each
/// step's narrow phase, which is most of a step when, as in our levels, only a few dozen pairs
/// exist at a time (the runner against the track). A table of <see cref="StartSlots"/> slots
/// holds the same pairs; should a scene ever need more, the library grows the table itself, as it
/// would have from its own size. The pairs are walked in slot order, so contacts that touch one
/// another (a pile of bodies) may be solved in another, still repeatable, order than with the full
/// table; contacts of bodies apart, like the runner's, come out the same. Called by the physics
/// system once, when it makes its world.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Reflected.KeptWhole)]
internal static class PairTable
{
    /// <summary>Room for half as many pairs before the library grows the table (a power of two).</summary>
    public const int StartSlots = 2048;

    // The table is a private field of the tree and its type is the library's own; the slot array is
    // a plain field that the table sizes by its length alone (hashes are masked with length - 1).
    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? SlotsField =
        PairsField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    private static bool warned;

    /// <summary>Gives an empty table <see cref="StartSlots"/> slots; true when it did.</summary>
    public static bool StartSmall(DynamicTree tree)
    {
        if (SlotsField?.FieldType is { IsArray: true } arrayType && PairsField!.GetValue(tree) is { } pairs
            && SlotsField.GetValue(pairs) is Array slots)
        {
            if (tree.HashSetInfo.Count != 0 || slots.Length <= StartSlots) return false;
            SlotsField.SetValue(pairs, Array.CreateInstance(arrayType.GetElementType()!, StartSlots));
            return true;
        }
        if (!warned)
        {
            warned = true;
            Log.Warning("Physics: this Jitter2 build keeps its potential pairs in another shape; "
                        + "each step walks the library's full-size pair table");
        }
        return false;
    }
}
