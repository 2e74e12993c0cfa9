namespace Morphrun.Engine;

/// <summary>
/// The behaviours of one world that receive one per-step callback, in the order they started taking
/// part; safe to change while the frame iterates it (removals leave holes until the pass is over).
/// </summary>
internal sealed class BehaviourList(FrameCallback callback)
{
    public readonly List<Behaviour?> Items = [];
    public bool Iterating;
    private int holes;

    public void Add(Behaviour b)
    {
        ref int index = ref b.listIndex[(int)callback];
        if (index >= 0) return;
        index = Items.Count;
        Items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int index = ref b.listIndex[(int)callback];
        if (index < 0) return;
        Items[index] = null;
        index = -1;
        holes++;
        if (!Iterating) Compact();
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < Items.Count; r++)
        {
            var b = Items[r];
            if (b is null) continue;
            b.listIndex[(int)callback] = w;
            Items[w++] = b;
        }
        Items.RemoveRange(w, Items.Count - w);
        holes = 0;
    }
}
