using System.Numerics;
using System.Runtime.InteropServices;
using static Morphrun.Design.RunnerNumbers;

namespace Morphrun.Design;

/// <summary>
/// The exact search over a row's lines. A state is the slice, the sideways cell and the energy;
/// its value is the most coins any line to it has taken (−1: no line gets there). From one slice to
/// the next a line moves at most as far sideways as the steady drag takes it in the slice's time
/// (nothing in the air), stays in the room the floor gives, keeps out of obstacles, and meets
/// every item whose volume it overlaps with the sensor of the size its energy gives, once per
/// item; pools pay every tick of a stay, counted from the moment the line enters; an upgrade
/// door lifts to the start of the next form; a tape carries the line along its middle. While an
/// item's volume is near, a few bits beside the cell and the energy remember whether the line has
/// met it (or, for a pool, how long since its last tick), so that no item counts twice.
/// </summary>
public sealed partial class DesignSearch
{
    /// <summary>Energies 0 .. the last form's full bar, padded to whole vectors.</summary>
    private static int EnergiesFor(RunnerNumbers runner) => (runner.MaxEnergy + 1 + Vector<short>.Count - 1) / Vector<short>.Count * Vector<short>.Count;

    private readonly int energies;
    private readonly RunnerNumbers rules;
    private readonly DesignTrack track;
    private readonly List<Thing> things = [];
    // Per slice: the things whose volumes are near, the bits to forget on entering it, its room in
    // cells, its blocked cells, and its lift cells (the cells' own time and reach).
    private readonly int[][] near;
    private readonly int[] forget;
    private readonly int[] lo, hi;
    private readonly bool[][] blocked;
    private readonly bool[][] lift;
    // Per slice and near thing: the cells it meets at each sensor size (first, last).
    private readonly (int Lo, int Hi)[][][] meets;
    // The farthest a line moves sideways in one slice, in cells.
    private readonly int span;

    /// <summary>An item the search keeps track of: its bits in the state, and for a pool its tick in slices.</summary>
    private sealed record Thing(TrackItem Item, int First, int Last, int Shift, int Bits, int Ticks, int Centre);

    public DesignTrack Track => track;

    public DesignSearch(DesignTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        this.track = track;
        rules = track.Runner;
        energies = EnergiesFor(rules);
        var slices = track.Slices;
        int n = slices.Count;
        near = new int[n][];
        forget = new int[n];
        lo = new int[n];
        hi = new int[n];
        blocked = new bool[n][];
        lift = new bool[n][];
        meets = new (int, int)[n][][];
        for (var k = 0; k < n; k++)
        {
            lo[k] = Math.Max(0, (int)Math.Ceiling(slices[k].Left / DesignTrack.Cell - 1e-9) + DesignTrack.HalfCells);
            hi[k] = Math.Min(DesignTrack.Cells - 1, (int)Math.Floor(slices[k].Right / DesignTrack.Cell + 1e-9) + DesignTrack.HalfCells);
            blocked[k] = new bool[DesignTrack.Cells];
            lift[k] = new bool[DesignTrack.Cells];
        }
        // Windows and bits, in slice order; a thing's bits are free again after its last slice.
        var free = new List<(int Shift, int Bits, int Until)>();
        var used = 0;
        foreach (var item in track.Items)
        {
            var kind = item.Kind;
            if (kind is ItemKind.Show or ItemKind.Spring or ItemKind.Turn) continue;
            int first = -1, last = -1;
            for (var k = track.GroupStart[item.Group]; k < track.GroupStart[item.Group + 1]; k++)
            {
                if (double.IsNaN(slices[k].Z) || rules.Reach(item, slices[k].Z, 2) <= 0) continue;
                if (first < 0) first = k;
                last = k;
            }
            if (first < 0) continue;
            if (kind is ItemKind.Obstacle or ItemKind.Lift)
            {
                for (var k = first; k <= last; k++)
                {
                    var (a, b) = Cells(item.X, rules.Reach(item, slices[k].Z, 0));
                    for (var i = a; i <= b; i++) (kind == ItemKind.Obstacle ? blocked[k] : lift[k])[i] = true;
                }
                continue;
            }
            var bits = kind is ItemKind.LifePool or ItemKind.DeadPool ? 3 : 1;
            var ticks = bits == 3 ? (int)Math.Round(item.Shape.Interval / DesignTrack.SliceSeconds) : 0;
            // Pools tick by the slice: a pool on a lift would tick at the wrong rate.
            if (ticks > 0)
                for (var k = first; k <= last; k++)
                    if (lift[k].Any(l => l) || Math.Abs(slices[k].Dt - DesignTrack.SliceSeconds) > 1e-3)
                        throw new InvalidOperationException($"{item.Set}: {item.Name} is a pool on a lift or in the air");
            var shift = -1;
            for (var s = 0; s + bits <= 30 && shift < 0; s++)
                if (free.All(f => f.Until < first || s + bits <= f.Shift || f.Shift + f.Bits <= s)) shift = s;
            if (shift < 0) throw new InvalidOperationException($"{item.Set}: too many items side by side");
            free.Add((shift, bits, last));
            used = Math.Max(used, shift + bits);
            var centre = (int)Math.Round(item.X / DesignTrack.Cell) + DesignTrack.HalfCells;
            things.Add(new(item, first, last, shift, bits, ticks, centre));
        }
        span = n == 0 ? 0 : (int)Math.Floor(rules.SideSpeed * slices.Max(x => x.Dt) / DesignTrack.Cell + 1e-9);
        var lists = new List<int>[n];
        for (var k = 0; k < n; k++) lists[k] = [];
        for (var t = 0; t < things.Count; t++)
        {
            for (var k = things[t].First; k <= things[t].Last; k++) lists[k].Add(t);
            if (things[t].Last + 1 < n) forget[things[t].Last + 1] |= Mask(things[t]);
        }
        for (var k = 0; k < n; k++)
        {
            near[k] = [.. lists[k]];
            meets[k] = new (int, int)[near[k].Length][];
            for (var j = 0; j < near[k].Length; j++)
            {
                var item = things[near[k][j]].Item;
                meets[k][j] = [.. Enumerable.Range(0, 3).Select(s => Cells(item.X, rules.Reach(item, slices[k].Z, s)))];
            }
        }
    }

    private static int Mask(Thing t) => ((1 << t.Bits) - 1) << t.Shift;

    /// <summary>The cells strictly within <paramref name="half"/> of <paramref name="x"/> (an empty range when it is 0 or less).</summary>
    private static (int Lo, int Hi) Cells(double x, double half)
    {
        if (half <= 0) return (1, 0);
        var a = (int)Math.Floor((x - half) / DesignTrack.Cell + 1e-9) + 1 + DesignTrack.HalfCells;
        var b = (int)Math.Ceiling((x + half) / DesignTrack.Cell - 1e-9) - 1 + DesignTrack.HalfCells;
        return (Math.Max(0, a), Math.Min(DesignTrack.Cells - 1, b));
    }

    /// <summary>Coins by cell and energy for one state of the near items' bits; remembers which cells it has written.</summary>
    internal sealed class Layer
    {
        public readonly short[] Data;
        public readonly int Energies;
        public int RowLo = int.MaxValue, RowHi = -1;

        public Layer(int energies)
        {
            Energies = energies;
            Data = new short[DesignTrack.Cells * energies];
            Array.Fill(Data, (short)-1);
        }

        public Span<short> Row(int cell)
        {
            if (cell < RowLo) RowLo = cell;
            if (cell > RowHi) RowHi = cell;
            return Data.AsSpan(cell * Energies, Energies);
        }

        public ReadOnlySpan<short> Peek(int cell) => Data.AsSpan(cell * Energies, Energies);

        public void Clear()
        {
            if (RowHi >= RowLo) Data.AsSpan(RowLo * Energies, (RowHi - RowLo + 1) * Energies).Fill(-1);
            RowLo = int.MaxValue;
            RowHi = -1;
        }
    }

    /// <summary>The states after a slice: per state of the near items' bits, coins by cell and energy.</summary>
    public sealed class Frontier
    {
        internal Dictionary<int, Layer> Layers { get; } = [];
        /// <summary>The highest energy any line holds.</summary>
        public int Top { get; internal set; }
        /// <summary>The first slice at which some line loses its last energy, or −1.</summary>
        public int Death { get; internal set; } = -1;
        /// <summary>The slice these states stand in (−1: before the first).</summary>
        public int Slice { get; internal set; } = -1;

        internal Layer Layer(int aux, Func<Layer> make)
        {
            if (!Layers.TryGetValue(aux, out var l)) Layers[aux] = l = make();
            return l;
        }

        public Frontier Copy()
        {
            var f = new Frontier { Top = Top, Death = Death, Slice = Slice };
            foreach (var (aux, l) in Layers)
            {
                var c = new Layer(l.Energies) { RowLo = l.RowLo, RowHi = l.RowHi };
                l.Data.CopyTo(c.Data, 0);
                f.Layers[aux] = c;
            }
            return f;
        }

        /// <summary>The best energy any line holds, with the most coins at it.</summary>
        public (int Energy, int Coins) Best()
        {
            for (var e = Top; e > 0; e--)
            {
                var best = -1;
                foreach (var l in Layers.Values)
                    for (var i = Math.Max(0, l.RowLo); i <= l.RowHi; i++) best = Math.Max(best, l.Data[i * l.Energies + e]);
                if (best >= 0) return (e, best);
            }
            return (0, 0);
        }

        /// <summary>The lowest energy any line still holds (0 when every line has lost).</summary>
        public int Lowest()
        {
            for (var e = 1; e <= Top; e++)
                foreach (var l in Layers.Values)
                    for (var i = Math.Max(0, l.RowLo); i <= l.RowHi; i++)
                        if (l.Data[i * l.Energies + e] >= 0) return e;
            return 0;
        }
    }

    private readonly Stack<Layer> spare = new();

    private Layer Rent() => spare.TryPop(out var l) ? l : new Layer(energies);

    /// <summary>Gives a frontier's memory back for the next steps; the frontier is empty after.</summary>
    public void Release(Frontier f)
    {
        foreach (var l in f.Layers.Values)
        {
            l.Clear();
            spare.Push(l);
        }
        f.Layers.Clear();
    }

    /// <summary>The states before the first slice: the runner in the middle with the start energy.</summary>
    public static Frontier Start(RunnerNumbers runner, int energy = StartEnergy)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var f = new Frontier { Top = energy };
        f.Layer(0, () => new Layer(EnergiesFor(runner))).Row(DesignTrack.HalfCells)[energy] = 0;
        return f;
    }

    /// <summary>The states after slices up to (not including) <paramref name="end"/>; <paramref name="from"/> stays as it was.</summary>
    public Frontier Advance(Frontier from, int end)
    {
        var f = from;
        for (var k = from.Slice + 1; k < end; k++)
        {
            var next = Step(f, k);
            if (f != from) Release(f);
            f = next;
        }
        return f;
    }

    private int ReachOf(int k, int source)
    {
        if (!track.Slices[k].Steers) return 0;
        var dt = DtOf(k, source);
        return (int)Math.Floor(rules.SideSpeed * dt / DesignTrack.Cell + 1e-9);
    }

    /// <summary>Seconds the slice takes in a cell: less on a lift.</summary>
    public double DtOf(int k, int cell) => lift[k][cell] ? track.Slices[k].Dt / LiftScale : track.Slices[k].Dt;

    private bool Riding(int aux, int k)
    {
        foreach (var t in near[k])
            if (things[t].Item.Kind == ItemKind.Tape && (aux >> things[t].Shift & 1) != 0) return true;
        return false;
    }

    private Frontier Step(Frontier from, int k)
    {
        var to = new Frontier { Slice = k, Death = from.Death, Top = from.Top };
        var vectors = from.Top / Vector<short>.Count + 1;
        var spread = new Dictionary<int, Layer>();
        // The sideways move.
        foreach (var (aux, src) in from.Layers)
        {
            var aux1 = aux & ~forget[k];
            var riding = Riding(aux1, k);
            var dst = spread.GetValueOrDefault(aux1);
            for (var s = Math.Max(0, src.RowLo); s <= src.RowHi; s++)
            {
                var srow = MemoryMarshal.Cast<short, Vector<short>>(src.Peek(s));
                if (!Any(srow, vectors)) continue;
                var r = riding ? 0 : ReachOf(k, s);
                for (var i = Math.Max(lo[k], s - r); i <= Math.Min(hi[k], s + r); i++)
                {
                    if (blocked[k][i]) continue;
                    if (dst is null) spread[aux1] = dst = Rent();
                    var drow = MemoryMarshal.Cast<short, Vector<short>>(dst.Row(i));
                    for (var v = 0; v < vectors; v++) drow[v] = Vector.Max(drow[v], srow[v]);
                }
            }
        }
        // What the items near this slice do.
        var top = from.Top;
        var none = new Vector<short>(-1);
        foreach (var (aux, layer) in spread)
        {
            for (var i = Math.Max(lo[k], layer.RowLo); i <= Math.Min(hi[k], layer.RowHi); i++)
            {
                var row = layer.Peek(i);
                var s = MemoryMarshal.Cast<short, Vector<short>>(row);
                if (!Any(s, vectors)) continue;
                if (!Busy(k, i, aux))
                {
                    var d = MemoryMarshal.Cast<short, Vector<short>>(to.Layer(aux, Rent).Row(i));
                    for (var v = 0; v < vectors; v++) d[v] = Vector.Max(d[v], s[v]);
                    continue;
                }
                for (var v = 0; v < vectors; v++)
                {
                    if (s[v] == none) continue;
                    for (var e = Math.Max(1, v * Vector<short>.Count); e < (v + 1) * Vector<short>.Count && e <= from.Top; e++)
                    {
                        var value = row[e];
                        if (value < 0) continue;
                        var (aux2, i2, e2, coins) = Meet(k, i, aux, e);
                        if (e2 <= 0)
                        {
                            if (to.Death < 0) to.Death = k;
                            continue;
                        }
                        ref var cellValue = ref to.Layer(aux2, Rent).Row(i2)[e2];
                        cellValue = Math.Max(cellValue, (short)(value + coins));
                        top = Math.Max(top, e2);
                    }
                }
            }
        }
        foreach (var l in spread.Values)
        {
            l.Clear();
            spare.Push(l);
        }
        to.Top = top;
        return to;
    }

    private static bool Any(ReadOnlySpan<Vector<short>> row, int vectors)
    {
        var none = new Vector<short>(-1);
        for (var v = 0; v < vectors; v++)
            if (row[v] != none) return true;
        return false;
    }

    // Whether some item near this slice can act on a line in cell i with these bits.
    private bool Busy(int k, int i, int aux)
    {
        var list = near[k];
        for (var j = 0; j < list.Length; j++)
        {
            var t = things[list[j]];
            var (a, b) = meets[k][j][2];
            var inside = i >= a && i <= b;
            var bits = aux >> t.Shift & ((1 << t.Bits) - 1);
            if (t.Ticks > 0 ? inside || bits != 0 : inside && bits == 0) return true;
        }
        return false;
    }

    /// <summary>
    /// What the items near slice <paramref name="k"/> do to a line in cell <paramref name="cell"/> with
    /// bits <paramref name="aux"/> and energy <paramref name="energy"/>: the new bits, cell (a tape moves
    /// it), energy (0: the run is lost) and the coins taken. <paramref name="met"/> hears of each item met.
    /// </summary>
    private (int Aux, int Cell, int Energy, int Coins) Meet(int k, int cell, int aux, int energy, Action<TrackItem, int>? met = null, int size = -1)
    {
        var coins = 0;
        var list = near[k];
        for (var j = 0; j < list.Length; j++)
        {
            var t = things[list[j]];
            var (a, b) = meets[k][j][size >= 0 ? size : SizeOf(energy)];
            var inside = cell >= a && cell <= b;
            var bits = aux >> t.Shift & ((1 << t.Bits) - 1);
            var item = t.Item;
            if (t.Ticks > 0)
            {
                // A pool: 1 on entering, counting up each slice inside; a tick pays and starts again.
                if (!inside) bits = 0;
                else
                {
                    bits = bits == 0 ? 1 : bits + 1;
                    if (bits > t.Ticks)
                    {
                        bits = 1;
                        if (item.Kind == ItemKind.LifePool && energy < rules.MaxEnergy) energy = Math.Min(rules.MaxEnergy, energy + item.Shape.Value);
                        else if (item.Kind == ItemKind.DeadPool) energy -= item.Shape.Value;
                        met?.Invoke(item, energy);
                    }
                }
                aux = aux & ~Mask(t) | bits << t.Shift;
                if (energy <= 0) return (aux, cell, 0, coins);
                continue;
            }
            if (bits != 0 || !inside) continue;
            aux |= 1 << t.Shift;
            switch (item.Kind)
            {
                case ItemKind.Gate:
                    energy = Math.Min(rules.MaxEnergy, energy + item.Shape.Value);
                    break;
                case ItemKind.Upgrade:
                    if (rules.FormOf(energy) < rules.Forms - 1) energy = (rules.FormOf(energy) + 1) * FormEnergy;
                    break;
                case ItemKind.Coin:
                    coins++;
                    break;
                case ItemKind.Tape:
                    cell = t.Centre;
                    break;
            }
            met?.Invoke(item, energy);
            if (energy <= 0) return (aux, cell, 0, coins);
        }
        return (aux, cell, energy, coins);
    }
}
