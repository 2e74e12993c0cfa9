using System.Globalization;
using System.Text.RegularExpressions;
using Morphrun.Desktop.Autoplay;

namespace Morphrun.Desktop.Tests.Autoplay;

/// <summary>
/// The validator's best column is the content tool's design check run over the templates the game
/// ships: for every row the tool laid, it is the best energy the tool's own report gives.
/// </summary>
public sealed partial class BestLineTests
{
    [GeneratedRegex(@"^\| (\d+) \| \d+ \| [\d.]+ \| (\d+) \|")]
    private static partial Regex ReportRow();

    [Fact]
    public void Every_laid_row_has_the_best_energy_of_the_design_report()
    {
        var report = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "tables", "DesignReport.md"));
        var rows = report.Select(l => ReportRow().Match(l)).Where(m => m.Success)
            .Select(m => (Row: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Best: m.Groups[2].Value)).ToList();
        Assert.True(rows.Count >= 30, $"the design report lists {rows.Count} rows");
        var table = Table.LevelCfg.LoadBytes();
        foreach (var (row, best) in rows.Where(r => table[r.Row - 1].isauto == 1))
        {
            var found = BestLine.Of(row);
            Assert.True(found == best, $"row {row}: the validator's best is {found}, the design report's {best}");
        }
    }
}
