/*
 * Checks the rows of the level table and renders the findings as one Markdown text. Run drives it:
 * CheckAll gets a RowDesign per row from DesignCheck, then Write turns that list and the set of
 * edited ids into the table, the campaign figures, the set-by-set lines and the item-set table.
 * The search itself lies in DesignCheck; the work here is choosing, counting and formatting. Write
 * returns its text without touching the disk, and only Run hands it to the output.
 */
using System.Globalization;
using System.Text;
using Morphrun.Content.Shared;
using static Morphrun.Content.Levels.RunnerRules;

namespace Morphrun.Content.Levels;

/// <summary>
/// The design report beside the table sources (assets/tables/DesignReport.md): the design check's
/// findings for every row of the level table, the rules they are counted by, and what each item
/// set offers.
/// </summary>
public sealed class DesignReport : IContentModule
{
    /// <summary>
    /// Numbers go through this culture so that the report's text does not change with the machine's
    /// regional settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "report";
    public string Summary => "the design report: the best line, decisions and hazards of every row (assets/tables/DesignReport.md)";

    public void Run(ContentOutput output)
    {
        // Edited rows are checked here too, in their generated form; Write then drops those
        // results by id.
        var rows = CheckAll();
        // A row saved with the level editor is not the row the tool lays: its figures here would be the generated row's.
        output.WriteText(Path.Combine(output.Tables, "DesignReport.md"), Write(rows, EditedRows.Ids(output.Tables).ToHashSet()));
    }

    /// <summary>The check of every row of the level table, the showcase (row 31) by its laid groups.</summary>
    public static List<RowDesign> CheckAll()
    {
        var levels = LevelRows.Make();
        var rows = new RowDesign[levels.Count];
        // Each pass writes only its own slot, so the results need no lock and keep the table's
        // order whichever check ends first. The decision cache the checks share has its own lock
        // in DesignCheck.
        Parallel.For(0, levels.Count, i =>
        {
            var l = levels[i];
            // A row with IsAuto other than 1 is checked on the names in Showcase.Row, but keeps
            // its own id and environment.
            rows[i] = l.IsAuto == 1 ? DesignCheck.Check(l) : DesignCheck.Check(l.Id, l.Environment, Showcase.Row);
        });
        return [.. rows];
    }

    /// <summary>
    /// The report of <paramref name="checkedRows"/>; the rows whose ids <paramref name="edited"/>
    /// holds are the level editor's, which the tool keeps as saved and does not check: they are
    /// marked so, in the table's order, and counted nowhere.
    /// </summary>
    public static string Write(IReadOnlyList<RowDesign> checkedRows, IReadOnlySet<int>? edited = null)
    {
        ArgumentNullException.ThrowIfNull(checkedRows);
        edited ??= new HashSet<int>();
        var rows = checkedRows.Where(r => !edited.Contains(r.Row)).ToList();
        var sb = new StringBuilder();
        sb.Append("# Design report\n\n");
        sb.Append("Made by `tools/Morphrun.Content` (module `report`) from the level rows it makes; change it there.\n\n");
        sb.Append(Inv, $"The best line is the exact best over every way through the row: forward at {Numbers.General(Speed)} a second ({Numbers.General(Speed * LiftScale)} on a lift), ")
          .Append(Inv, $"sideways at most {Numbers.Fixed(SideSpeed, 2)} a second (a steady drag of one screen width a second), never in the air, inside the floor's room, ")
          .Append("meeting each item whose volume its sensor (or capsule) overlaps, at the size its bar gives; an upgrade door pays 100 less the bar, pools pay every tick of the stay. ")
          .Append("A *decision* is a set with two ways through that both gain something (energy or coins) where neither beats the other on energy (at a low and a high bar), coins and hazards met. ")
          .Append("*Steered* hazards are those the best line would have met had it held its lane from 3 units before; a *dead* set changes nothing for the best line ")
          .Append("(nothing met or ridden, no decision, no hazard steered round, nothing for a runner that never steers).\n\n");
        sb.Append("| row | env | seconds | best energy | form | coins | decisions | hazards (steered / met) | no steering | worst steering | sets (dead) |\n");
        sb.Append("|---:|---:|---:|---:|---|---:|---:|---|---|---|---|\n");
        // Edited ids are joined in so that each gets a line even with no checked row behind it;
        // Distinct drops the repeat when it has one.
        foreach (var id in checkedRows.Select(r => r.Row).Concat(edited).Distinct().Order())
        {
            if (edited.Contains(id))
            {
                sb.Append(Inv, $"| {id} | edited | | | | | | | | | |\n");
                continue;
            }
            // First finds a match here: an id that is not edited can only have come from
            // checkedRows, and the filter kept its row.
            var r = rows.First(x => x.Row == id);
            // LostAt is a slice index and must be turned into a group name, while WorstLostInGroup
            // below already indexes Names.
            var straight = r.Straight.Lost
                ? $"lost in {GroupName(r, r.Straight.LostAt)}"
                : $"wins, {r.Straight.Energy} ({FormName(FormOf(r.Straight.Energy))})";
            var worst = r.WorstLoses ? $"loses in {r.Names[r.WorstLostInGroup]}" : $"wins, {r.Lowest} at least";
            sb.Append(Inv, $"| {r.Row} | {r.Environment} | {Numbers.Fixed(r.Seconds, 1)} | {r.Energy} | {FormName(r.Form)} | {r.Coins} | {r.Decisions} | ")
              .Append(Inv, $"{r.Hazards} ({r.Steered} / {r.Met}) | {straight} | {worst} | {r.Sets.Count} ({r.DeadSets}) |\n");
        }
        // Rows above 30 keep their table line and their set list, but stay out of the summary
        // figures. Min and Max below need at least one row left here.
        var campaign = rows.Where(r => r.Row <= 30).ToList();
        sb.Append('\n');
        if (edited.Count > 0)
            sb.Append(Inv, $"*Edited*: {(edited.Count == 1 ? "row" : "rows")} {string.Join(", ", edited.Order())} saved with the level editor (tables/{EditedRows.MarksFile}); the tool keeps {(edited.Count == 1 ? "it" : "them")} as saved and this report does not check {(edited.Count == 1 ? "it" : "them")} (the editor shows its check, and `--validate` plays every row). The figures below leave {(edited.Count == 1 ? "it" : "them")} out.\n\n");
        // The form counts overlap: a row of form 8 is counted under cat, gorilla and human alike.
        sb.Append(Inv, $"Campaign rows 1-30: cat or stronger {campaign.Count(r => r.Form >= 4)}, gorilla or stronger {campaign.Count(r => r.Form >= 7)}, ")
          .Append(Inv, $"human {campaign.Count(r => r.Form >= 8)}; no steering wins {campaign.Count(r => r.StraightWins)}; the worst steering loses {campaign.Count(r => r.WorstLoses)}; ")
          .Append(Inv, $"decisions {campaign.Min(r => r.Decisions)} to {campaign.Max(r => r.Decisions)} a row; seconds {Numbers.Fixed(campaign.Min(r => r.Seconds), 1)} to {Numbers.Fixed(campaign.Max(r => r.Seconds), 1)}.\n\n");
        sb.Append("Mean best form by environment:");
        // The mean is taken over form numbers, not energy, and an environment with no campaign row
        // left gets no entry.
        foreach (var env in campaign.GroupBy(r => r.Environment).OrderBy(g => g.Key))
            sb.Append(Inv, $" {env.Key}: {Numbers.Fixed(env.Average(r => r.Form), 1)}");
        sb.Append(".\n\n");

        sb.Append("## Rows set by set\n\n");
        sb.Append("Energy and coins are what the best line gains in the set; *D* marks a decision, *dead* a set that changes nothing.\n\n");
        foreach (var r in rows.Where(r => r.Sets.Count > 0))
        {
            sb.Append(Inv, $"- row {r.Row}: ");
            // A set worth 40 energy and 3 coins, with a decision and one hazard steered round,
            // reads "+40 3c D 1s" after its name. "dead" can't stand beside D or an s count, since
            // either makes the set matter.
            sb.AppendJoin(", ", r.Sets.Select(s => $"{s.Name} {Signed(s.Energy)}{(s.Coins > 0 ? $" {s.Coins}c" : "")}{(s.Decision ? " D" : "")}{(s.Steered > 0 ? $" {s.Steered}s" : "")}{(s.Matters ? "" : " dead")}"));
            sb.Append('\n');
        }
        sb.Append("\n## Item sets\n\n");
        sb.Append("The ways through each set that no other beats (energy from a bar at 10 and at 90 of a snake, coins, hazards met).\n\n");
        sb.Append("| set | ways through |\n|---|---|\n");
        foreach (var set in LevelItems.All)
        {
            // Options sets low and high to the two starting bars it used. They are subtracted
            // below to leave the gain: ending 30 above low and 10 under high reads "+30/-10".
            var options = DesignCheck.Options(set.Group, 110, out var low, out var high);
            sb.Append(Inv, $"| {set.Group} | ");
            sb.AppendJoin("; ", options.Select(o => $"{Signed(o.Low - low)}/{Signed(o.High - high)}{(o.Coins > 0 ? $" {o.Coins}c" : "")}{(o.Hazards > 0 ? $" {o.Hazards}h" : "")}"));
            sb.Append(" |\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Rebuilds the track from the row's names, the same list the check was given, so the slice
    /// index points at the same place. An index outside the slices gives "?".
    /// </summary>
    private static string GroupName(RowDesign r, int slice)
    {
        var track = LevelContent.Track(r.Names);
        return slice >= 0 && slice < track.Slices.Count ? r.Names[track.Slices[slice].Group] : "?";
    }

    /// <summary>
    /// Only a gain needs a sign added: 40 gives "+40", zero stays "0", and a loss brings its own
    /// minus.
    /// </summary>
    private static string Signed(int v) => v > 0 ? "+" + v.ToString(Inv) : v.ToString(Inv);
}
