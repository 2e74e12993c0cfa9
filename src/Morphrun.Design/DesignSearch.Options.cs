using System.Numerics;
using System.Runtime.InteropServices;
using static Morphrun.Design.RunnerNumbers;

namespace Morphrun.Design;

// Options: every way through one stretch that no other beats, for counting the real decisions.
public sealed partial class DesignSearch
{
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

    /// <summary>
    /// Whether a stretch (one group, as a rule) offers a real decision to a line coming in with
    /// <paramref name="energy"/>: at least two ways through it that no other beats and that are each
    /// worth something (energy at a low or a high bar of the form, or coins). A ghost is read as a
    /// snake, so that no door there ends the run.
    /// </summary>
    public static bool OffersDecision(DesignTrack stretch, int energy)
    {
        ArgumentNullException.ThrowIfNull(stretch);
        var runner = stretch.Runner;
        var form = Math.Clamp(runner.FormOf(energy), 1, runner.Forms - 1);
        int low = form * FormEnergy + 10, high = form * FormEnergy + 90;
        var options = new DesignSearch(stretch).Options(low, high, SizeOf(energy));
        return options.Count(o => o.Low > low || o.High > high || o.Coins > 0) >= 2;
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
