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
public sealed class DesignSearch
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
            if (kind is ItemKind.Show or ItemKind.Spring) continue;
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

    /// <summary>One point of a line: its cell and energy after the slice, and the coins so far.</summary>
    public readonly record struct Point(int Cell, int Energy, int Coins);

    /// <summary>A line through the row: a point per slice, the items it met (each with the energy after), and how it ended.</summary>
    public sealed record Line(IReadOnlyList<Point> Points, IReadOnlyList<(int Slice, TrackItem Item, int Energy)> Met, bool Lost, int LostAt, double Seconds)
    {
        public int Energy => Lost ? 0 : Points[^1].Energy;
        public int Coins => Points.Count == 0 ? 0 : Points[^1].Coins;
    }

    /// <summary>The line that holds its cell (the middle) from the start: one touch and no steering.</summary>
    public Line Straight(int energy = StartEnergy)
    {
        var points = new List<Point>();
        var met = new List<(int, TrackItem, int)>();
        int aux = 0, cell = DesignTrack.HalfCells, coins = 0;
        var seconds = 0.0;
        for (var k = 0; k < track.Slices.Count; k++)
        {
            aux &= ~forget[k];
            if (cell < lo[k] || cell > hi[k] || blocked[k][cell]) return new(points, met, true, k, seconds);
            var kk = k;
            var (aux2, cell2, e2, c) = Meet(k, cell, aux, energy, (item, e) => met.Add((kk, item, e)));
            if (e2 <= 0) return new(points, met, true, k, seconds);
            seconds += DtOf(k, cell);
            (aux, cell, energy, coins) = (aux2, cell2, e2, coins + c);
            points.Add(new(cell, energy, coins));
        }
        return new(points, met, false, -1, seconds);
    }

    private const int CheckEvery = 64;

    /// <summary>
    /// The best line: the most energy at the finish, then the most coins, then the one nearest the
    /// middle; and whether any line can lose the run on the way (the worst steering), and the least
    /// energy a line that does not lose can finish with.
    /// </summary>
    public (Line Best, int DeathSlice, int Lowest) Best(int energy = StartEnergy)
    {
        var n = track.Slices.Count;
        var saved = new List<Frontier>();
        var f = Start(rules, energy);
        for (var k = 0; k < n; k++)
        {
            if (k % CheckEvery == 0) saved.Add(f);
            var next = Step(f, k);
            if (k % CheckEvery != 0) Release(f);
            f = next;
        }
        var (bestEnergy, bestCoins) = f.Best();
        var lowest = f.Lowest();
        if (bestEnergy <= 0) return (new([], [], true, f.Death, 0), f.Death, 0);
        // The end state, nearest the middle.
        int endAux = 0, endCell = -1;
        foreach (var (aux, l) in f.Layers.OrderBy(kv => kv.Key))
            for (var d = 0; d <= DesignTrack.HalfCells && endCell < 0; d++)
                foreach (var i in (ReadOnlySpan<int>)[DesignTrack.HalfCells - d, DesignTrack.HalfCells + d])
                    if (endCell < 0 && l.Data[i * energies + bestEnergy] == bestCoins) (endAux, endCell) = (aux, i);
        var states = new (int Aux, int Cell, int Energy, int Coins)[n];
        states[n - 1] = (endAux, endCell, bestEnergy, bestCoins);
        // Back from the end, a stretch at a time: each stretch is played again from its saved states.
        for (var c = saved.Count - 1; c >= 0; c--)
        {
            var first = c * CheckEvery;
            var last = Math.Min(n - 1, first + CheckEvery - 1);
            // stretch[j]: the states before slice first + j.
            var stretch = new List<Frontier> { saved[c] };
            for (var k = first; k < last; k++) stretch.Add(Step(stretch[^1], k));
            for (var k = last; k >= Math.Max(1, first); k--) states[k - 1] = Before(k, stretch[k - first], states[k]);
            foreach (var x in stretch) Release(x);
        }
        Release(f);
        return (Replay(states, energy), f.Death, lowest);
    }

    // A state before slice k (in "before") that slice k takes to "after".
    private (int Aux, int Cell, int Energy, int Coins) Before(int k, Frontier before, (int Aux, int Cell, int Energy, int Coins) after)
    {
        var tapes = near[k].Any(t => things[t].Item.Kind == ItemKind.Tape);
        IEnumerable<int> landings = tapes ? Enumerable.Range(lo[k], hi[k] - lo[k] + 1) : [after.Cell];
        foreach (var quick in (ReadOnlySpan<bool>)[true, false])
            foreach (var (aux, l) in before.Layers.OrderBy(kv => kv.Key))
            {
                var aux1 = aux & ~forget[k];
                var riding = Riding(aux1, k);
                foreach (var landing in landings)
                {
                    if (landing < lo[k] || landing > hi[k] || blocked[k][landing]) continue;
                    // Nearest the middle first: of the best lines, the one that leaves the middle
                    // only when it has to, and as late as it can.
                    foreach (var s in Sources(landing))
                    {
                        var d = landing - s;
                        if (s < 0 || s >= DesignTrack.Cells) continue;
                        var r = riding ? 0 : ReachOf(k, s);
                        if (Math.Abs(d) > r) continue;
                        for (var e = quick ? after.Energy : 1; e <= (quick ? after.Energy : before.Top); e++)
                        {
                            if (e >= energies) break;
                            var v = l.Data[s * energies + e];
                            if (v < 0) continue;
                            var (aux2, cell2, e2, coins) = Meet(k, landing, aux1, e);
                            if (aux2 == after.Aux && cell2 == after.Cell && e2 == after.Energy && v + coins == after.Coins)
                                return (aux, s, e, v);
                        }
                    }
                }
            }
        throw new InvalidOperationException($"the best line cannot be traced back at slice {k}");
    }

    // The cells a line may have come from into cell "to", nearest the middle first.
    private IEnumerable<int> Sources(int to)
    {
        var cells = new List<int>();
        for (var s = Math.Max(0, to - span); s <= Math.Min(DesignTrack.Cells - 1, to + span); s++) cells.Add(s);
        return cells.OrderBy(s => Math.Abs(s - DesignTrack.HalfCells)).ThenBy(s => s);
    }

    // The line through the given states (one after each slice), with the items it meets.
    private Line Replay((int Aux, int Cell, int Energy, int Coins)[] states, int energy)
    {
        var points = new List<Point>();
        var met = new List<(int, TrackItem, int)>();
        var aux = 0;
        var seconds = 0.0;
        int coins = 0, cell = DesignTrack.HalfCells;
        for (var k = 0; k < states.Length; k++)
        {
            aux &= ~forget[k];
            var riding = Riding(aux, k);
            var want = states[k];
            // A tape moves the line, so the cell it came to may differ from the one it ends in.
            var tapes = near[k].Any(t => things[t].Item.Kind == ItemKind.Tape);
            var found = false;
            foreach (var landing in tapes ? Enumerable.Range(lo[k], hi[k] - lo[k] + 1) : [want.Cell])
            {
                if (blocked[k][landing] || Math.Abs(landing - cell) > (riding ? 0 : ReachOf(k, cell))) continue;
                var (aux2, cell2, e2, c) = Meet(k, landing, aux, energy);
                if (aux2 != want.Aux || cell2 != want.Cell || e2 != want.Energy || coins + c != want.Coins) continue;
                var kk = k;
                Meet(k, landing, aux, energy, (item, e) => met.Add((kk, item, e)));
                seconds += DtOf(k, landing);
                (aux, cell, energy, coins) = (aux2, cell2, e2, coins + c);
                found = true;
                break;
            }
            if (!found) throw new InvalidOperationException($"the best line does not replay at slice {k}");
            points.Add(new(cell, energy, coins));
        }
        return new(points, met, false, -1, seconds);
    }

    /// <summary>
    /// One way through a stretch: the energy it ends with from a bar low in the form and from one
    /// high in it, the coins it takes and the hazards (red doors, crosses) it meets.
    /// </summary>
    public readonly record struct Option(int Low, int High, int Coins, int Hazards)
    {
        public bool Dominates(Option o) => Low >= o.Low && High >= o.High && Coins >= o.Coins && Hazards <= o.Hazards;
    }

    /// <summary>
    /// The ways through the whole track (one group, as a rule) that no other way beats on every
    /// count, for a line that may come in anywhere across with energy <paramref name="low"/> or
    /// <paramref name="high"/> (the same form) and sensor size <paramref name="size"/>.
    /// </summary>
    public List<Option> Options(int low, int high, int size)
    {
        var n = track.Slices.Count;
        var cells = new Dictionary<int, List<(int Aux, Option O)>>();
        // Come in anywhere across the first slice's room.
        for (var i = lo[0]; i <= hi[0]; i++)
            if (!blocked[0][i]) cells[i] = [(0, new Option(low, high, 0, 0))];
        cells = Meet(0, cells, size);
        for (var k = 1; k < n; k++)
        {
            var next = new Dictionary<int, List<(int Aux, Option O)>>();
            foreach (var (s, list) in cells)
            {
                var r = ReachOf(k, s);
                foreach (var (aux, o) in list)
                {
                    var aux1 = aux & ~forget[k];
                    var rr = Riding(aux1, k) ? 0 : r;
                    for (var i = Math.Max(lo[k], s - rr); i <= Math.Min(hi[k], s + rr); i++)
                    {
                        if (blocked[k][i]) continue;
                        if (!next.TryGetValue(i, out var into)) next[i] = into = [];
                        Keep(into, aux1, o);
                    }
                }
            }
            cells = Meet(k, next, size);
        }
        var all = new List<(int, Option)>();
        foreach (var list in cells.Values)
            foreach (var (_, o) in list) Keep(all, 0, o);
        return [.. all.Select(x => x.Item2).OrderByDescending(o => o.Low + o.High).ThenByDescending(o => o.Coins)];
    }

    private Dictionary<int, List<(int Aux, Option O)>> Meet(int k, Dictionary<int, List<(int Aux, Option O)>> cells, int size)
    {
        var after = new Dictionary<int, List<(int Aux, Option O)>>();
        foreach (var (i, list) in cells)
            foreach (var (aux, o) in list)
            {
                var hazards = 0;
                var (aux2, cell2, low, coins) = Meet(k, i, aux, o.Low, (item, _) => { if (item.Kind == ItemKind.Gate && item.Shape.Value < 0) hazards++; }, size);
                var (_, _, high, _) = Meet(k, i, aux, o.High, size: size);
                if (!after.TryGetValue(cell2, out var into)) after[cell2] = into = [];
                Keep(into, aux2, new Option(low, high, o.Coins + coins, o.Hazards + hazards));
            }
        return after;
    }

    // Adds an option unless one with the same bits beats it; drops those it beats.
    private static void Keep(List<(int Aux, Option O)> list, int aux, Option o)
    {
        foreach (var (a, x) in list)
            if (a == aux && x.Dominates(o)) return;
        list.RemoveAll(x => x.Aux == aux && o.Dominates(x.O));
        list.Add((aux, o));
    }
}
