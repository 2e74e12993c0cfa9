using System.Numerics;
using System.Runtime.InteropServices;
using static Morphrun.Design.RunnerNumbers;

namespace Morphrun.Design;

// Lines: the best and the straight way through a row, followed back from the search's layers.
public sealed partial class DesignSearch
{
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
}
