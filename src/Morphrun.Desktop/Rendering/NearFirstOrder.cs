using Morphrun.Engine.Rendering;

namespace Morphrun.Desktop.Rendering;

/// <summary>
/// The order the renderer draws the opaque batches in, worked out each frame before the opaque
/// pass: by render queue, then by how far the batch's nearest item reaches (the far side of its
/// bounding sphere), nearest first. The render list groups by material and mesh for instancing,
/// which leaves the depth order to chance; a software rasteriser shades a covered pixel only when
/// it is drawn before what covers it. Reaching rather than centre depth puts big backdrops (the
/// ground under the track, whose centre may be behind the camera) after the small things on them.
/// Keeps its buffer, so sorting allocates nothing once it has grown.
/// </summary>
internal sealed class NearFirstOrder
{
    private Key[] keys = new Key[256];
    private int[] order = new int[256];
    private int count;

    private readonly record struct Key(int Queue, float Reach, int Index);

    private static readonly Comparison<Key> ByQueueReachIndex = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.Reach != b.Reach ? a.Reach.CompareTo(b.Reach)
        : a.Index.CompareTo(b.Index);

    /// <summary>Indices into the batches of the last <see cref="Sort"/>, in drawing order.</summary>
    public ReadOnlySpan<int> Order => order.AsSpan(0, count);

    /// <summary>Orders <paramref name="batches"/> of <paramref name="items"/>; read the result from <see cref="Order"/>.</summary>
    public void Sort(ReadOnlySpan<RenderItem> items, ReadOnlySpan<RenderBatch> batches)
    {
        if (keys.Length < batches.Length)
        {
            keys = new Key[Math.Max(batches.Length, keys.Length * 2)];
            order = new int[keys.Length];
        }
        count = batches.Length;
        for (int i = 0; i < count; i++)
        {
            // A batch's items come near first.
            ref readonly var first = ref items[batches[i].Start];
            float radius = first.Mesh.Bounds.Extents.Length() * RenderList.MaxScale(first.Model);
            keys[i] = new Key(first.Queue, first.Depth + radius, i);
        }
        var sorted = keys.AsSpan(0, count);
        sorted.Sort(ByQueueReachIndex);
        for (int i = 0; i < count; i++) order[i] = sorted[i].Index;
    }
}
