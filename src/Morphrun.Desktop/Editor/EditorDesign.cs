using System.Globalization;
using System.Text.Json.Nodes;
using Morphrun.Design;

namespace Morphrun.Desktop.Editor;

/// <summary>
/// The design check's view of a draft, worked out on a worker while the editor goes on: the best
/// line (its place and energy slice by slice), the form it finishes in, the real decisions, the
/// run's seconds, and warnings for items no line can reach, a floor an obstacle closes, and a row
/// no line finishes.
/// </summary>
public sealed class EditorDesign
{
    /// <summary>One point of the best line: the piece, where across and along it, and the energy there.</summary>
    public readonly record struct LinePoint(int Piece, double X, double Z, int Energy);

    public IReadOnlyList<LinePoint> Line { get; init; } = [];

    /// <summary>
    /// The line's place across, evened out over a few slices for drawing: of the lines that tie,
    /// the search's comes back wavering a cell or two from slice to slice, which hides where it goes.
    /// </summary>
    public IReadOnlyList<double> Shown { get; init; } = [];
    public int Energy { get; init; }
    public int Form { get; init; }
    public int Decisions { get; init; }
    public double Seconds { get; init; }
    public bool Lost { get; init; }
    public IReadOnlyList<string> Warnings { get; init; } = [];
    /// <summary>Pieces a warning is about, to mark them on the track.</summary>
    public IReadOnlySet<int> Flagged { get; init; } = new HashSet<int>();

    /// <summary>The form names, weakest first, as the runner's models are ordered.</summary>
    public static readonly string[] FormNames = ["ghost", "snake", "spider", "squirrel", "cat", "dog", "bird", "gorilla", "human"];

    public static string FormName(int form) => form >= 0 && form < FormNames.Length ? FormNames[form] : form.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Works the check out for pieces given by their bases and group templates (copies the editor
    /// made on the main thread), reading the runner and item templates through <paramref name="content"/>.
    /// </summary>
    public static EditorDesign Work(IReadOnlyList<(string Base, JsonObject Template)> pieces, TemplateContent content)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        ArgumentNullException.ThrowIfNull(content);
        var draft = new DraftContent(content, pieces);
        var names = pieces.Select((p, i) => DraftContent.NameOf(p.Base, i)).ToList();
        var track = new DesignTrack(names, draft);
        var search = new DesignSearch(track);
        var (best, death, _) = search.Best();
        var runner = track.Runner;
        var warnings = new List<string>();
        var flagged = new HashSet<int>();

        var line = new List<LinePoint>(best.Points.Count);
        for (var k = 0; k < best.Points.Count; k++)
        {
            var s = track.Slices[k];
            line.Add(new(s.Group, DesignTrack.XOf(best.Points[k].Cell), s.Z, best.Points[k].Energy));
        }
        if (best.Lost)
        {
            var at = death >= 0 ? track.Slices[death].Group : pieces.Count - 1;
            flagged.Add(at);
            warnings.Add($"no line reaches the finish: every way loses the run by piece {at + 1} ({pieces[at].Base})");
        }

        // Decisions: each piece's items as a stretch of their own, met with the energy the best line brings.
        var decisions = 0;
        for (var g = 0; g < pieces.Count; g++)
        {
            if (!track.Items.Any(i => i.Group == g && i.Kind is not (ItemKind.Show or ItemKind.Spring or ItemKind.Coin))) continue;
            var k = track.GroupStart[g] - 1;
            var energy = k < 0 || best.Points.Count == 0 ? RunnerNumbers.StartEnergy : best.Points[Math.Min(k, best.Points.Count - 1)].Energy;
            try
            {
                if (DesignSearch.OffersDecision(new DesignTrack([names[g]], draft), energy)) decisions++;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                warnings.Add($"piece {g + 1}: {e.Message}");
                flagged.Add(g);
            }
        }

        // Items no line reaches: off the runner's way along the piece, or beyond the room across it.
        foreach (var item in track.Items)
        {
            if (item.Kind is ItemKind.Show or ItemKind.Spring or ItemKind.Obstacle or ItemKind.Lift) continue;
            bool along = false, across = false;
            for (var k = track.GroupStart[item.Group]; k < track.GroupStart[item.Group + 1]; k++)
            {
                var s = track.Slices[k];
                if (double.IsNaN(s.Z)) continue;
                var reach = runner.Reach(item, s.Z, 2);
                if (reach <= 0) continue;
                along = true;
                if (item.X + reach > s.Left && item.X - reach < s.Right) across = true;
            }
            if (along && across) continue;
            flagged.Add(item.Group);
            warnings.Add($"piece {item.Group + 1}: {item.Name} cannot be reached ({(along ? "it stands off the floor's room" : "the runner never passes it")})");
        }

        // A floor closed from side to side by obstacles holds the runner there.
        for (var k = 0; k < track.Slices.Count; k++)
        {
            var s = track.Slices[k];
            if (double.IsNaN(s.Z)) continue;
            var walls = track.Items.Where(i => i.Group == s.Group && i.Kind == ItemKind.Obstacle)
                .Select(i => (Lo: i.X - runner.Reach(i, s.Z, 0), Hi: i.X + runner.Reach(i, s.Z, 0))).Where(w => w.Hi > w.Lo).OrderBy(w => w.Lo).ToList();
            if (walls.Count == 0) continue;
            var open = s.Left;
            foreach (var (lo, hi) in walls)
            {
                if (lo > open + 1e-6) break;
                open = Math.Max(open, hi);
            }
            if (open < s.Right - 1e-6) continue;
            flagged.Add(s.Group);
            warnings.Add(string.Create(CultureInfo.InvariantCulture, $"piece {s.Group + 1}: obstacles close the floor from side to side {s.Z:0.0} in; the runner would be held there"));
            // One warning a piece is enough.
            while (k + 1 < track.Slices.Count && track.Slices[k + 1].Group == s.Group) k++;
        }

        var shown = new double[line.Count];
        for (var k = 0; k < line.Count; k++)
        {
            double sum = 0;
            var n = 0;
            for (var j = Math.Max(0, k - 4); j <= Math.Min(line.Count - 1, k + 4); j++)
            {
                if (line[j].Piece != line[k].Piece || double.IsNaN(line[j].Z)) continue;
                sum += line[j].X;
                n++;
            }
            shown[k] = n > 0 ? sum / n : line[k].X;
        }

        return new EditorDesign
        {
            Line = line,
            Shown = shown,
            Energy = best.Energy,
            Form = runner.FormOf(best.Energy),
            Decisions = decisions,
            Seconds = best.Seconds,
            Lost = best.Lost,
            Warnings = warnings,
            Flagged = flagged,
        };
    }

    /// <summary>The draft's pieces for the check, each under a name of its own so that two pieces of one group may differ.</summary>
    private sealed class DraftContent(TemplateContent content, IReadOnlyList<(string Base, JsonObject Template)> pieces) : ITrackContent
    {
        private readonly Dictionary<string, IReadOnlyList<PlacedShape>> placed = [];
        private readonly Lock gate = new();

        public static string NameOf(string baseName, int index) => baseName + "-piece" + index.ToString(CultureInfo.InvariantCulture);

        public RunnerNumbers Runner => content.Runner;

        public IReadOnlyList<PlacedShape> ItemsOf(string name)
        {
            lock (gate)
            {
                if (placed.TryGetValue(name, out var known)) return known;
                var index = int.Parse(name.AsSpan(name.LastIndexOf("-piece", StringComparison.Ordinal) + 6), CultureInfo.InvariantCulture);
                return placed[name] = content.Place(pieces[index].Template);
            }
        }
    }
}
