using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// How the bot thinks a stretch of track ahead through, as a player reading it would: the
/// stretch is cut into slices a tenth of a unit long and into sideways places a few centimetres
/// apart, and from one slice to the next the runner can move only as far sideways as a steady drag
/// takes it. Every way through is played against the items seen ahead, each met where the runner's
/// part that meets it (the form model's trigger volume for gates and pools, the capsule for the
/// rest) would overlap it, once, in the order they come, from the bar's energy (which also sizes
/// the model); pools pay for every slice of a stay. Each place in each slice keeps the best way
/// to it, and the best way at the end of the stretch is the plan. Items the bot wants are counted
/// a little smaller than they are and the others a little bigger, so that the plan keeps clear of
/// edges it could only just make.
/// </summary>
internal sealed partial class LinePlanner
{
    /// <summary>Forward length of a slice, and sideways width of a place, in units.</summary>
    public const float SliceLength = 0.1f, CellWidth = 0.04f;
    /// <summary>Places to each side of the runner (8 units).</summary>
    public const int HalfCells = 200;
    public const int Cells = 2 * HalfCells + 1;
    /// <summary>Sideways places a line may move from one slice to the next (5.6 units a second at the running speed).</summary>
    public const int SideReach = 2;
    /// <summary>The most items a plan keeps track of.</summary>
    public const int MaxItems = 64;
    /// <summary>
    /// How much smaller a wanted item and how much bigger an unwanted one is counted: across, and
    /// along the track at its end (an unwanted one also at its start, a little).
    /// </summary>
    private readonly record struct Margins(float Want, float WantEnd, float Shun, float ShunStart, float ShunEnd);

    /// <summary>Margins a line keeps with room to spare, and the closer ones of a line that only just makes it.</summary>
    private static readonly Margins Safe = new(0.2f, 0.2f, 0.25f, 0.05f, 0.4f);
    private static readonly Margins Close = new(0.06f, 0.05f, 0.1f, 0.03f, 0.2f);

    /// <summary>
    /// What a unit of sideways movement costs, so that of equal ways the straighter is taken; it
    /// costs more the later it comes, so that of two ways that make the same move the one that
    /// makes it early is taken (a runner that is in its lane in good time need not hurry).
    /// </summary>
    private const float MoveCost = 0.25f, LateCost = 2f;
    /// <summary>What ending a unit away from the middle of the room costs: the next plan has more to choose from there.</summary>
    private const float OffCentreCost = 0.15f;

    /// <summary>An item ahead in the runner's frame: a box (its extent) or a ball (centre and radius).</summary>
    public readonly record struct Item(ItemValues.ItemEffect Effect, float Near, float Far, float Left, float Right,
        bool Ball = false, float Forward = 0f, float Side = 0f, float Radius = 0f);

    /// <summary>The runner's parts: the capsule's radius and, per size step, the model's trigger volume (half sizes and offset).</summary>
    public readonly record struct Runner(float Capsule, SensorBox Small, SensorBox Middle, SensorBox Large)
    {
        public SensorBox this[int size] => size switch { 0 => Small, 1 => Middle, _ => Large };
    }

    public readonly record struct SensorBox(float HalfSide, float HalfForward, float Side, float Forward)
    {
        /// <summary>
        /// The box as the model carries it while steering: it leans into the drag (a turn of up to
        /// 30 degrees), which makes it reach further across and along.
        /// </summary>
        public SensorBox Leaning() => this with
        {
            HalfSide = HalfSide * LeanCos + HalfForward * LeanSin,
            HalfForward = HalfForward * LeanCos + HalfSide * LeanSin,
        };
    }

    private static readonly float LeanCos = MathF.Cos(MathF.PI / 6f), LeanSin = MathF.Sin(MathF.PI / 6f);

    private struct Label
    {
        public float Score;
        public float Energy;
        public ulong Met;
        /// <summary>The model's size step at <see cref="Energy"/>.</summary>
        public byte Size;
        /// <summary>On a tape: the last slice of the ride (0 when not riding), and the place the tape carries it along.</summary>
        public short RideUntil, RideCell;
    }

    private readonly List<Item> items = [];
    // The items that are pools.
    private ulong poolBits;
    // Per tape: the place along its middle, and its last slice.
    private readonly short[] rideCell = new short[MaxItems], rideEnd = new short[MaxItems];
    private readonly int[] lo = new int[MaxSlices], hi = new int[MaxSlices];
    private readonly bool[] roomKnown = new bool[MaxSlices];
    private readonly float[] preferred = new float[MaxSlices];
    // Per slice, place and size step: the items a runner there counts on meeting (within the
    // margins), and those it touches as they are (which may come first, or not at all).
    private ulong[] meets = [], touches = [];
    private ulong wantedBits;
    // The stretches of each of those two a plan wrote to, so that the next clears only them.
    private readonly List<(int From, int Count)> markedMeets = [], markedTouches = [];
    private readonly bool[] blocked = new bool[MaxSlices * Cells];
    private readonly sbyte[] from = new sbyte[MaxSlices * Cells];
    private Label[] now = new Label[Cells], next = new Label[Cells];
    // The scores of the slice before, place by place, with room for a side reach beyond each edge
    // (never reached), so that a way that meets nothing new is weighed without its label; and what
    // each place of a slice costs. Both run a vector's width past the last place.
    private readonly float[] scores = new float[Cells + 2 * SideReach + Vector<float>.Count], awayAt = new float[Cells + Vector<float>.Count];
    private readonly float[] line = new float[MaxSlices];
    private int slices;

    private const int MaxSlices = 256;

    /// <summary>The plan's sideways place at each slice, from the runner (slice 0) on.</summary>
    public ReadOnlySpan<float> Line => line.AsSpan(0, slices);

    public static float SideOf(int cell) => (cell - HalfCells) * CellWidth;

    /// <summary>Starts a plan over <paramref name="length"/> units ahead; every place is open until rooms are given.</summary>
    public void Begin(float length)
    {
        slices = Math.Clamp((int)MathF.Ceiling(length / SliceLength) + 1, 2, MaxSlices);
        items.Clear();
        poolBits = 0;
        for (int k = 0; k < slices; k++)
        {
            lo[k] = 0;
            hi[k] = Cells - 1;
            roomKnown[k] = false;
            preferred[k] = float.NaN;
        }
        Array.Clear(blocked, 0, slices * Cells);
    }

    /// <summary>Narrows the room at the slices from <paramref name="near"/> to <paramref name="far"/> units ahead to <paramref name="left"/> .. <paramref name="right"/>.</summary>
    public void Room(float near, float far, float left, float right)
    {
        int k0 = Math.Max(0, (int)MathF.Ceiling(near / SliceLength)), k1 = Math.Min(slices - 1, (int)MathF.Floor(far / SliceLength));
        int a = (int)MathF.Ceiling(left / CellWidth) + HalfCells, b = (int)MathF.Floor(right / CellWidth) + HalfCells;
        for (int k = k0; k <= k1; k++)
        {
            lo[k] = Math.Max(lo[k], a);
            hi[k] = Math.Min(hi[k], b);
            roomKnown[k] = true;
        }
    }

    /// <summary>
    /// The way the last plan meant to go, in this plan's slices (NaN where it does not reach): a way
    /// near it is a little preferred, so that of two about as good ways the runner keeps to the
    /// one it has begun rather than wavering between them.
    /// </summary>
    public void Prefer(ReadOnlySpan<float> previous)
    {
        for (int k = 0; k < slices; k++) preferred[k] = k < previous.Length ? previous[k] : float.NaN;
    }

    /// <summary>What each slice of a way near the last plan's (within <see cref="StickWidth"/>) is worth, for the first <see cref="StickLength"/> units.</summary>
    private const float StickBonus = 4f, StickWidth = 0.12f, StickLength = 3f;

    /// <summary>Adds an item; the first <see cref="MaxItems"/> count (give them nearest first).</summary>
    public void Add(Item item)
    {
        if (items.Count >= MaxItems) return;
        if (item.Effect.Pool) poolBits |= 1UL << items.Count;
        if (item.Effect.Rides)
        {
            rideCell[items.Count] = (short)Math.Clamp((int)MathF.Round((item.Left + item.Right) * 0.5f / CellWidth) + HalfCells, 0, Cells - 1);
            rideEnd[items.Count] = (short)Math.Clamp((int)MathF.Floor(item.Far / SliceLength), 1, slices - 1);
        }
        items.Add(item);
    }

    /// <summary>What a close line must be worth more than a safe one (10 energy) to be taken.</summary>
    private const float CloseGain = 40f;
    private readonly float[] safeLine = new float[MaxSlices];

    /// <summary>
    /// The plan for a runner with <paramref name="energy"/> and these parts, starting where it
    /// stands: a line with room to spare, unless one that only just makes it is clearly worth more;
    /// a <paramref name="heldUp"/> runner is sent away from where it stands.
    /// </summary>
    public ReadOnlySpan<float> Plan(float energy, Runner runner, bool bad, float secondsPerSlice, bool heldUp = false)
    {
        // What the items touch as they are does not depend on the margins: it is marked once.
        MarkItems(runner, Safe, bad, touchesToo: true);
        float safe = Solve(energy, bad, secondsPerSlice, heldUp);
        line.AsSpan(0, slices).CopyTo(safeLine);
        MarkItems(runner, Close, bad, touchesToo: false);
        float close = Solve(energy, bad, secondsPerSlice, heldUp);
        if (close <= safe + CloseGain) safeLine.AsSpan(0, slices).CopyTo(line);
        return Line;
    }

    /// <summary>
    /// The best way through for a runner with <paramref name="energy"/>, starting where it stands,
    /// through the items as marked. The plan is in <see cref="Line"/>; returns its worth.
    /// </summary>
    private float Solve(float energy, bool bad, float secondsPerSlice, bool heldUp)
    {
        int start = HalfCells;
        for (int c = 0; c < Cells; c++) now[c].Score = next[c].Score = float.NegativeInfinity;
        scores.AsSpan().Fill(float.NegativeInfinity);
        now[start] = new Label { Score = 0f, Energy = energy, Size = (byte)SizeOf(energy) };
        scores[start + SideReach] = 0f;
        // The places some line has got to in the slice before.
        int aliveLo = start, aliveHi = start;
        int reached = 0;
        int lanes = Vector<float>.Count;
        Span<float> bestOf = stackalloc float[lanes];
        Span<int> moveOf = stackalloc int[lanes];
        for (int k = 1; k < slices; k++)
        {
            int a = lo[k], b = hi[k];
            // A room that leaves no place (or a runner outside it) keeps the places a line can get to.
            if (a > b) (a, b) = (0, Cells - 1);
            a = Math.Max(a, aliveLo - SideReach);
            b = Math.Min(b, aliveHi + SideReach);
            var row = k * Cells;
            float moveCost = MoveCost * CellWidth * (1f + LateCost * k * SliceLength);
            int newLo = int.MaxValue, newHi = -1;
            // A line that met a tape in the slice before is set onto the tape's middle, however far.
            bool riding = false;
            for (int c = aliveLo; c <= aliveHi; c++)
            {
                var l = now[c];
                if (float.IsNegativeInfinity(l.Score) || l.RideUntil < k) continue;
                riding = true;
                if (c == l.RideCell) continue;
                int onto = l.RideCell;
                if (blocked[row + onto]) continue;
                if ((meets[(row + onto) * 3 + l.Size] & ~l.Met) != 0) Apply(ref l, k, onto, bad, secondsPerSlice);
                if (!(l.Score > next[onto].Score)) continue;
                next[onto] = l;
                from[row + onto] = (sbyte)(onto - c);
                newLo = Math.Min(newLo, onto);
                newHi = Math.Max(newHi, onto);
            }
            // A runner held up is sent away from where it stands; the way the last plan meant counts a little.
            bool early = k * SliceLength < 3f, sticks = k * SliceLength < StickLength;
            float keep = preferred[k];
            if (early || sticks)
            {
                for (int to = a; to <= b; to++)
                {
                    float away = heldUp && early && MathF.Abs(SideOf(to)) < 1.5f ? 50f : 0f;
                    if (sticks && MathF.Abs(SideOf(to) - keep) <= StickWidth) away -= StickBonus;
                    awayAt[to] = away;
                }
            }
            else if (a <= b) awayAt.AsSpan(a, b - a + 1).Clear();
            // This slice's rows, by reference: a <= b lie within the places, so no step needs its bounds checked.
            ref bool blockedRow = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blocked), row);
            ref sbyte fromRow = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(from), row);
            ref ulong meetsRow = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(meets), row * 3);
            ref Label nowAt = ref MemoryMarshal.GetArrayDataReference(now), nextAt = ref MemoryMarshal.GetArrayDataReference(next);
            for (int to = a; to <= b; to += lanes)
            {
                int count = Math.Min(lanes, b - to + 1);
                if (riding)
                {
                    for (int at = to; at < to + count; at++)
                    {
                        if (Unsafe.Add(ref blockedRow, at) || !WayHere(k, at, moveCost, aliveLo, aliveHi, bad, secondsPerSlice)) continue;
                        newLo = Math.Min(newLo, at);
                        newHi = Math.Max(newHi, at);
                    }
                    continue;
                }
                // The places that meet nothing, while no line rides, are weighed by their scores alone,
                // a vector's width at once; only the way that wins each is copied.
                BestMoves(to, moveCost, bestOf, moveOf);
                for (int i = 0; i < count; i++)
                {
                    int at = to + i;
                    if (Unsafe.Add(ref blockedRow, at)) continue;
                    ref ulong met = ref Unsafe.Add(ref meetsRow, at * 3);
                    if ((met | Unsafe.Add(ref met, 1) | Unsafe.Add(ref met, 2)) == 0)
                    {
                        float score = bestOf[i];
                        if (float.IsNegativeInfinity(score)) continue;
                        int move = moveOf[i];
                        ref Label dst = ref Unsafe.Add(ref nextAt, at);
                        dst = Unsafe.Add(ref nowAt, at - move);
                        dst.Score = score;
                        Unsafe.Add(ref fromRow, at) = (sbyte)move;
                    }
                    else if (!WayHere(k, at, moveCost, aliveLo, aliveHi, bad, secondsPerSlice)) continue;
                    newLo = Math.Min(newLo, at);
                    newHi = Math.Max(newHi, at);
                }
            }
            if (newHi < 0) break;
            // The slice before is done with: it takes the next slice's ways.
            for (int c = aliveLo; c <= aliveHi; c++)
            {
                now[c].Score = float.NegativeInfinity;
                scores[c + SideReach] = float.NegativeInfinity;
            }
            (now, next) = (next, now);
            for (int c = newLo; c <= newHi; c++) scores[c + SideReach] = now[c].Score;
            (aliveLo, aliveHi) = (newLo, newHi);
            reached = k;
        }
        // The end: the best line, kept nearer the middle of the room.
        int end = start;
        float best = float.NegativeInfinity;
        int ea = lo[reached], eb = hi[reached];
        float middle = ea <= eb && roomKnown[reached] ? (SideOf(ea) + SideOf(eb)) * 0.5f : 0f;
        for (int c = 0; c < Cells; c++)
        {
            if (float.IsNegativeInfinity(now[c].Score)) continue;
            float s = now[c].Score - OffCentreCost * MathF.Abs(SideOf(c) - middle);
            if (s > best)
            {
                best = s;
                end = c;
            }
        }
        int cell = end;
        for (int k = slices - 1; k > reached; k--) line[k] = SideOf(end);
        for (int k = reached; k > 0; k--)
        {
            line[k] = SideOf(cell);
            cell -= from[k * Cells + cell];
        }
        line[0] = 0f;
        return best;
    }

    /// <summary>
    /// For the places from <paramref name="to"/> on, a vector's width of them, the best score a way
    /// from the slice before brings there (less its move and what the place costs) and its move, as
    /// <see cref="WayHere"/> weighs them for a place that meets nothing: the ways tried from the
    /// furthest left on, a tie to the straighter.
    /// </summary>
    // Compiled fully from its first call: unoptimised, every vector step would be a call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BestMoves(int to, float moveCost, Span<float> bestOf, Span<int> moveOf)
    {
        var best = new Vector<float>(float.NegativeInfinity);
        var move = Vector<int>.Zero;
        var moveSize = new Vector<int>(int.MaxValue);
        var away = new Vector<float>(awayAt.AsSpan(to));
        var none = new Vector<float>(float.NegativeInfinity);
        for (int d = -SideReach; d <= SideReach; d++)
        {
            var from = new Vector<float>(scores.AsSpan(to - d + SideReach));
            var score = from - (new Vector<float>(moveCost * Math.Abs(d)) + away);
            var wins = Vector.AndNot(
                Vector.GreaterThan(score, best) | Vector.Equals(score, best) & Vector.LessThan(new Vector<int>(Math.Abs(d)), moveSize),
                Vector.Equals(from, none));
            best = Vector.ConditionalSelect(wins, score, best);
            move = Vector.ConditionalSelect(wins, new Vector<int>(d), move);
            moveSize = Vector.ConditionalSelect(wins, new Vector<int>(Math.Abs(d)), moveSize);
        }
        best.CopyTo(bestOf);
        move.CopyTo(moveOf);
    }

    /// <summary>
    /// The best way to place <paramref name="to"/> of slice <paramref name="k"/> from the places the
    /// slice before could come from, each with what it meets here, into the next slice; whether
    /// any way gets there.
    /// </summary>
    private bool WayHere(int k, int to, float moveCost, int aliveLo, int aliveHi, bool bad, float secondsPerSlice)
    {
        int row = k * Cells, cellAt = (row + to) * 3;
        float away = awayAt[to];
        ref var dst = ref next[to];
        ref sbyte fromHere = ref from[row + to];
        ref ulong meetsHere = ref meets[cellAt];
        // Only the places some line got to in the slice before can lead here.
        int dLo = Math.Max(-SideReach, to - aliveHi), dHi = Math.Min(SideReach, to - aliveLo);
        ref Label nowAt = ref MemoryMarshal.GetArrayDataReference(now);
        for (int d = dLo; d <= dHi; d++)
        {
            int c = to - d;
            ref var src = ref Unsafe.Add(ref nowAt, c);
            if (float.IsNegativeInfinity(src.Score)) continue;
            // A tape carries the line straight along its middle: no steering till its end.
            if (src.RideUntil >= k && (d != 0 || c != src.RideCell)) continue;
            float score = src.Score - (moveCost * Math.Abs(d) + away);
            if ((Unsafe.Add(ref meetsHere, src.Size) & ~src.Met) != 0)
            {
                var l = src;
                l.Score = score;
                Apply(ref l, k, to, bad, secondsPerSlice);
                if (!Better(l.Score, d, dst.Score, fromHere)) continue;
                dst = l;
            }
            else
            {
                // What it has met already: only a winner is copied.
                if (!Better(score, d, dst.Score, fromHere)) continue;
                dst = src;
                dst.Score = score;
            }
            fromHere = (sbyte)d;
        }
        return !float.IsNegativeInfinity(dst.Score);
    }

    /// <summary>Whether a way worth <paramref name="score"/> that moved <paramref name="move"/> beats the best so far: of two as good, the straighter.</summary>
    private static bool Better(float score, int move, float best, int bestMove) =>
        score > best || score == best && Math.Abs(move) < Math.Abs(bestMove);

    /// <summary>Slices before and after this one whose items count as met at the same moment as this one's (their order is not sure).</summary>
    private const int Together = 3;
    /// <summary>The most items met together whose every order (and, for those only touched, whether met at all) is tried.</summary>
    private const int MostTogether = 4;

    // What the items a line meets in this place of this slice do to it.
    private void Apply(ref Label l, int k, int cell, bool bad, float secondsPerSlice)
    {
        int size = l.Size;
        ulong fresh = meets[(k * Cells + cell) * 3 + size] & ~l.Met;
        if (fresh == 0) return;
        // Pools pay for the slice.
        for (ulong pools = fresh & poolBits; pools != 0; pools &= pools - 1)
            l.Score += Worth(System.Numerics.BitOperations.TrailingZeroCount(pools), ref l.Energy, cell, bad, secondsPerSlice);
        l.Size = (byte)SizeOf(l.Energy);
        ulong once = fresh & ~poolBits;
        if (once == 0) return;
        // What the line touches here a little before or after comes at about the same moment: which
        // comes first is not sure (an upgrade door beside a cross at a form's end), nor whether an
        // item it only touches (not within the margins) is met at all, so the worst is counted.
        ulong near = 0;
        for (int j = Math.Max(0, k - Together); j <= Math.Min(slices - 1, k + Together); j++) near |= touches[(j * Cells + cell) * 3 + size];
        near &= ~l.Met & ~once;
        ulong sure = once | near & ~wantedBits, maybe = near & wantedBits;
        if (System.Numerics.BitOperations.PopCount(sure | maybe) > MostTogether) (sure, maybe) = (once, 0UL);
        int n = System.Numerics.BitOperations.PopCount(sure | maybe);
        Span<int> order = stackalloc int[n];
        int m = 0;
        for (ulong g = sure | maybe; g != 0; g &= g - 1) order[m++] = System.Numerics.BitOperations.TrailingZeroCount(g);
        float worst = float.PositiveInfinity, worstEnergy = l.Energy;
        // Each item only touched may be met or not.
        for (ulong skip = maybe; ; skip = (skip - 1) & maybe)
        {
            Worst(order, 0, l.Energy, cell, skip, bad, secondsPerSlice, ref worst, ref worstEnergy);
            if (skip == 0) break;
        }
        l.Score += worst;
        l.Energy = worstEnergy;
        l.Size = (byte)SizeOf(worstEnergy);
        l.Met |= sure | maybe;
        for (ulong g = once; g != 0; g &= g - 1)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(g);
            if (!items[i].Effect.Rides || rideEnd[i] <= k) continue;
            l.RideUntil = rideEnd[i];
            l.RideCell = rideCell[i];
        }
    }

    // Every order of the items from place "from" on, the worst kept.
    private void Worst(Span<int> order, int from, float energy, int cell, ulong skip, bool bad, float secondsPerSlice, ref float worst, ref float worstEnergy)
    {
        if (from == order.Length)
        {
            float e = energy, worth = 0f;
            foreach (int i in order)
                if ((skip >> i & 1) == 0) worth += Worth(i, ref e, cell, bad, secondsPerSlice);
            if (worth < worst)
            {
                worst = worth;
                worstEnergy = e;
            }
            return;
        }
        for (int j = from; j < order.Length; j++)
        {
            (order[from], order[j]) = (order[j], order[from]);
            Worst(order, from + 1, energy, cell, skip, bad, secondsPerSlice, ref worst, ref worstEnergy);
            (order[from], order[j]) = (order[j], order[from]);
        }
    }

    private float Worth(int i, ref float energy, int cell, bool bad, float secondsPerSlice)
    {
        var item = items[i];
        float worth = ItemValues.Meet(item.Effect, ref energy, bad, secondsPerSlice);
        // A spring is best met in its middle, where its flight was laid out.
        if (item.Effect.Launches)
        {
            float half = MathF.Max(0.5f, (item.Right - item.Left) * 0.5f);
            worth *= 1f - MathF.Min(1f, MathF.Abs(SideOf(cell) - (item.Left + item.Right) * 0.5f) / half);
        }
        return worth;
    }

    /// <summary>The model's size step for an energy (the bar's thirds).</summary>
    public static int SizeOf(float energy)
    {
        float whole = MathF.Floor(energy);
        // A whole number's remainder is exact either way; the integer one is far cheaper than the float call.
        float bar = MathF.Abs(whole) < 1e9f ? (int)whole % 100 : whole % 100f;
        return bar <= 33f ? 0 : bar <= 67f ? 1 : 2;
    }
}
