/*
 * Compares the economy figures EditorDesign works out for a draft with the shipped design report,
 * and checks its warnings on faulty levels. Both tests go through Check, which turns the draft's
 * pieces into templates and hands them to EditorDesign.Work together with Content, the lookup for
 * shipped templates. The faults are placed through EditHistory on a new level.
 */
using System.Text.Json.Nodes;
using Morphrun.Design;
using Morphrun.Desktop.Editor;

namespace Morphrun.Desktop.Tests.Editor;

/// <summary>The editor's economy view over the shipped templates: the design report's figures, and its warnings.</summary>
public sealed class EditorDesignTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// Gives null for a path with no file, so a missing template is left to the design code to
    /// handle and does not throw here.
    /// </summary>
    private static readonly TemplateContent Content = new(path =>
    {
        var file = Path.Combine(Assets, "Resources", path + ".json");
        return File.Exists(file) ? Templates.Parse(File.ReadAllText(file), file) : null;
    });

    /// <summary>
    /// Pieces are named p0, p1 and so on by position, so a piece used twice in a row still gets a
    /// name of its own, while Base tells which floor it is made from.
    /// </summary>
    private static EditorDesign Check(LevelDraft draft) =>
        EditorDesign.Work([.. draft.Pieces.Select((p, k) => (p.Base, p.ToTemplate("p" + k)))], Content);

    [Fact]
    public void A_shipped_row_shows_the_design_reports_best_line_decisions_and_seconds()
    {
        var draft = new LevelSources(Assets).Load(4);
        // The row starts with a bar, so the split puts an empty string at index 0 and the row
        // number at 1; seconds are therefore at 3 and decisions at 7.
        var report = File.ReadAllLines(Path.Combine(Assets, "tables", "DesignReport.md")).First(l => l.StartsWith("| 4 |", StringComparison.Ordinal))
            .Split('|', StringSplitOptions.TrimEntries);

        var d = Check(draft);

        // | row | env | seconds | best energy | form | coins | decisions | ...
        Assert.Equal(report[3], d.Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(report[4], d.Energy.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(report[5], EditorDesign.FormName(d.Form));
        Assert.Equal(report[7], d.Decisions.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(d.Warnings);
        // The best line must run through to the last piece, not stop part way.
        Assert.Equal(draft.Pieces.Count - 1, d.Line[^1].Piece);
    }

    /// <summary>
    /// The last two faults fill X -1.7, 0 and 1.7 at one Z, leaving no lane free: obstacles close
    /// the way, while red doors let the runner on but cost too much energy.
    /// </summary>
    public static TheoryData<string, (string Template, double X, double Z)[], string> Faults => new()
    {
        { "off the floor", [("items/GreenDoor_50", 4.6, 10)], "greendoor_50_0 cannot be reached (it stands off the floor's room)" },
        { "closed floor", [("items/Obstacle", -1.7, 10), ("items/Obstacle", 0, 10), ("items/Obstacle", 1.7, 10)], "obstacles close the floor from side to side" },
        { "lost", [("items/RedDoor_50", -1.7, 4), ("items/RedDoor_50", 0, 4), ("items/RedDoor_50", 1.7, 4)], "no line reaches the finish" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_on_a_piece_is_warned_about_and_the_piece_marked(string what, (string Template, double X, double Z)[] items, string said)
    {
        var sources = new LevelSources(Assets);
        var draft = sources.NewLevel();
        var history = new EditHistory(draft);
        // Dropping the six characters of "items/" and lowering the rest gives the name the first
        // fault expects: items/GreenDoor_50 becomes greendoor_50_0.
        foreach (var (template, x, z) in items)
            history.Do(new PlaceItem(1, new DraftItem { Template = template, Name = draft.Pieces[1].FreeName(template[6..].ToLowerInvariant()), X = x, Z = z }));

        var d = Check(draft);

        Assert.True(d.Warnings.Any(w => w.Contains(said, StringComparison.Ordinal)), $"{what}: {string.Join(" / ", d.Warnings)}");
        Assert.Contains(1, d.Flagged);
        // The same level without the items must give no warnings, which ties the warning above to
        // what was placed.
        Assert.Empty(Check(sources.NewLevel()).Warnings);
    }
}
