/*
 * Writes the level and environment tables as CSV text, then prints a summary of the generated
 * levels. Level rows come from LevelRows.Make, but a row that EditedRows finds in the tables
 * folder replaces the generated one with the same id. That folder is also where the new tables go,
 * so the saved rows are read before anything is written.
 */
using System.Globalization;
using System.Text;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Levels;

/// <summary>
/// The table sources assets/tables/LevelCfg.csv and EnvironmentCfg.csv (compiled into the shipped
/// .bytes by tools/Morphrun.Tables), and a line per generated level on the console.
/// </summary>
public sealed class Tables : IContentModule
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Name => "tables";
    public string Summary => "level and environment table sources (assets/tables/*.csv)";

    public void Run(ContentOutput output)
    {
        var levels = LevelRows.Make();
        // Rows the level editor saved stay as it saved them, in their places; new ones follow.
        var kept = EditedRows.Read(output.Tables);
        // Copied before the loop, because Remove takes rows out of kept as they are used, and the
        // summary below still needs every edited id.
        var edited = kept.Keys.ToHashSet();
        var sb = new StringBuilder("id,isauto,environment,floor,level\n");
        foreach (var l in levels)
        {
            if (kept.Remove(l.Id, out var line)) sb.Append(line).Append('\n');
            else sb.Append(Inv, $"{l.Id},{l.IsAuto},{l.Environment},\"{l.Floor}\",\"{l.Level}\"\n");
        }
        // What is left in kept has an id that no generated level uses, so it goes after them.
        foreach (var line in kept.Values) sb.Append(line).Append('\n');
        output.WriteText(Path.Combine(output.Tables, "LevelCfg.csv"), sb.ToString());

        sb.Clear().Append("id,name,skybox,skycolor,fogcolor,fogdistancemin,fogdistancemax,scene,wall,fence,levelicon\n");
        foreach (var e in Environment.All)
            sb.Append(Inv, $"{e.Id},\"{e.Name}\",\"{e.Skybox}\",\"{e.SkyColor}\",\"{e.FogColor}\",")
              .Append(Numbers.General(e.FogStart)).Append(',').Append(Numbers.General(e.FogEnd))
              .Append(Inv, $",\"{e.Decoration}\",0,{e.Fence},\"{e.Icon}\"\n");
        output.WriteText(Path.Combine(output.Tables, "EnvironmentCfg.csv"), sb.ToString());

        foreach (var l in levels)
        {
            // Edited rows are skipped because l still holds the generated version, not the line
            // written to the table.
            if (l.IsAuto != 1 || edited.Contains(l.Id)) continue;
            var names = l.GroupNames;
            // The last placed piece gives the finish position. Ids count from 1 but budgets from
            // 0, so level 1 asks for BudgetOf(0).
            var end = Layout.Place(names)[^1];
            Console.WriteLine(string.Create(Inv,
                $"{l.Id,2} env {l.Environment} {names.Length,2} groups, turns {names.Count(n => n.StartsWith("turn", StringComparison.Ordinal))}, " +
                $"finish at ({Numbers.Fixed(end.X, 0)}, {Numbers.Fixed(end.Y, 0)}, {Numbers.Fixed(end.Z, 0)}), " +
                $"{Numbers.Fixed(LevelRows.RunLength(names) / LevelRows.RunnerSpeed, 0)} s, energy budget {LevelRows.BudgetOf(l.Id - 1)}"));
        }
    }
}
