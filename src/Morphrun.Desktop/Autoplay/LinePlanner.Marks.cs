using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
namespace Morphrun.Desktop.Autoplay;

// The plan's marks: where each item ahead is met, per slice, place and size step.
internal sealed partial class LinePlanner
{
    // Where each item is met, per slice, place and size step; barriers close their places.
    private void MarkItems(Runner runner, Margins margins, bool bad, bool touchesToo)
    {
        if (meets.Length == 0)
        {
            meets = new ulong[MaxSlices * Cells * 3];
            touches = new ulong[MaxSlices * Cells * 3];
        }
        // Only what the last marking wrote needs clearing.
        foreach (var (from, count) in markedMeets) Array.Clear(meets, from, count);
        markedMeets.Clear();
        if (touchesToo)
        {
            foreach (var (from, count) in markedTouches) Array.Clear(touches, from, count);
            markedTouches.Clear();
        }
        wantedBits = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var effect = item.Effect;
            // Wanted items count smaller, the rest bigger; a tape bigger too, so that a line meant to
            // pass it keeps clear of a ride it did not plan.
            bool wanted = effect.Pleases(bad) && !effect.Blocks && !effect.Rides;
            if (wanted) wantedBits |= 1UL << i;
            float grow = wanted ? -margins.Want : margins.Shun, growStart = wanted ? 0f : margins.ShunStart, growEnd = wanted ? -margins.WantEnd : margins.ShunEnd;
            Mark(i, runner, grow, growStart, growEnd, meets, markedMeets, leaning: !wanted);
            if (touchesToo && !effect.Blocks && !effect.Pool) Mark(i, runner, 0f, 0f, 0f, touches, markedTouches, leaning: false);
        }
    }

    // Where item i is met, its size changed by the margins given, into "into" (or the barrier's places closed).
    private void Mark(int i, Runner runner, float grow, float growStart, float growEnd, ulong[] into, List<(int From, int Count)> marked, bool leaning)
    {
        var item = items[i];
        var effect = item.Effect;
        ulong bit = 1UL << i;
        // What the capsule meets, and a barrier, is the same at every size step.
        int sizes = effect.Sensor ? 3 : 1;
        for (int size = 0; size < sizes; size++)
        {
            // What it must keep clear of is kept clear of by a model leaning into a drag.
            var box = leaning ? runner[size].Leaning() : runner[size];
            var (kLo, kHi) = SlicesNear(item, effect, runner.Capsule, box, grow, growStart, growEnd);
            for (int k = kLo; k <= kHi; k++)
            {
                float f = k * SliceLength;
                if (!Across(item, effect, runner.Capsule, box, f, grow, growStart, growEnd, out float a, out float b)) continue;
                int c0 = Math.Max(0, (int)MathF.Floor(a / CellWidth) + 1 + HalfCells);
                int c1 = Math.Min(Cells - 1, (int)MathF.Ceiling(b / CellWidth) - 1 + HalfCells);
                if (c1 < c0) continue;
                if (!effect.Blocks) marked.Add(((k * Cells + c0) * 3, (c1 - c0 + 1) * 3));
                for (int c = c0; c <= c1; c++)
                {
                    int at = (k * Cells + c) * 3;
                    if (effect.Blocks) blocked[k * Cells + c] = true;
                    else if (sizes == 3) into[at + size] |= bit;
                    else
                    {
                        into[at] |= bit;
                        into[at + 1] |= bit;
                        into[at + 2] |= bit;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The slices where the runner might overlap the item (<see cref="Across"/> decides): its reach
    /// along the track, with a couple of slices to spare for rounding.
    /// </summary>
    private (int From, int To) SlicesNear(in Item item, in ItemValues.ItemEffect effect, float capsule, SensorBox box, float grow, float growStart, float growEnd)
    {
        float first, last;
        if (effect.Sensor)
        {
            float r = item.Radius + grow;
            (first, last) = item.Ball
                ? (item.Forward - r - box.Forward - box.HalfForward - growStart, item.Forward + r - box.Forward + box.HalfForward + growEnd)
                : (item.Near - box.Forward - box.HalfForward - growStart, item.Far - box.Forward + box.HalfForward + growEnd);
        }
        else
        {
            float reach = capsule + item.Radius + grow;
            (first, last) = item.Ball
                ? (item.Forward - growStart - reach, item.Forward + growEnd + reach)
                : (item.Near - growStart - capsule, item.Far + growEnd + capsule);
        }
        // Anything odd is looked for everywhere.
        if (!float.IsFinite(first) || !float.IsFinite(last)) return (0, slices - 1);
        int from = (int)Math.Clamp(MathF.Floor(first / SliceLength) - 2f, 0f, slices - 1);
        int to = (int)Math.Clamp(MathF.Ceiling(last / SliceLength) + 2f, -1f, slices - 1);
        return (from, to);
    }

    /// <summary>
    /// The sideways places (strictly between <paramref name="a"/> and <paramref name="b"/>) where the
    /// runner, <paramref name="f"/> ahead, overlaps the item, its size changed by <paramref name="grow"/>.
    /// </summary>
    private static bool Across(in Item item, in ItemValues.ItemEffect effect, float capsule, SensorBox box, float f, float grow, float growStart, float growEnd,
                               out float a, out float b)
    {
        a = b = 0f;
        if (effect.Sensor)
        {
            // The model's box against the item's box or ball.
            float centre = f + box.Forward;
            float front = centre + box.HalfForward + growStart, back = centre - box.HalfForward - growEnd;
            if (item.Ball)
            {
                float dz = item.Forward < back ? back - item.Forward : item.Forward > front ? item.Forward - front : 0f;
                float r = item.Radius + grow;
                if (r <= 0f || dz >= r) return false;
                float w = box.HalfSide + MathF.Sqrt(r * r - dz * dz);
                a = item.Side - w - box.Side;
                b = item.Side + w - box.Side;
                return true;
            }
            if (back >= item.Far || front <= item.Near) return false;
            a = item.Left - grow - box.HalfSide - box.Side;
            b = item.Right + grow + box.HalfSide - box.Side;
            return b > a;
        }
        // The capsule, a disc seen from above, against the item's box or ball.
        float near = item.Near - growStart, far = item.Far + growEnd;
        if (item.Ball)
        {
            float reach = capsule + item.Radius + grow;
            float dz = item.Forward - growStart > f ? item.Forward - growStart - f : f > item.Forward + growEnd ? f - item.Forward - growEnd : 0f;
            if (reach <= 0f || dz >= reach) return false;
            float w = MathF.Sqrt(reach * reach - dz * dz);
            a = item.Side - w;
            b = item.Side + w;
            return true;
        }
        if (far <= near) return false;
        float ez = MathF.Max(0f, MathF.Max(near - f, f - far));
        if (ez >= capsule) return false;
        float half = MathF.Sqrt(capsule * capsule - ez * ez) + grow;
        a = item.Left - half;
        b = item.Right + half;
        return b > a;
    }
}
