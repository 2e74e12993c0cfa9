using System.Globalization;
using System.Text.RegularExpressions;

namespace Morphrun.Desktop.Autoplay;

/// <summary>What the validator's three runs of one row came to, as far as the campaign's rules ask.</summary>
/// <param name="Form">The good bot's form at the finish, 0 (ghost) to 8 (human).</param>
internal readonly record struct RowFacts(int Row, string Good, string Bad, string Still, double Seconds, int Form);

/// <summary>
/// The rules the good bot's results must keep over the campaign (the rows laid from groups): a
/// good run grows the runner (cat or stronger on four rows in five, gorilla or stronger on one in
/// five, the human on two of the last environment's rows, level 1 changing form, the mean form
/// never falling from one environment to the next), skill matters (a run that never steers wins
/// at most one row in six, the bad bot loses every row) and levels are short (the good bot's run
/// takes 35 to 60 s of game time). The per-row rules hold for every row played; the counts only
/// when every campaign row was played.
/// </summary>
internal static partial class CampaignRules
{
    public const double ShortestLevel = 35, LongestLevel = 60;
    /// <summary>Forms weakest first, as the bar names them.</summary>
    public static readonly string[] Forms = ["GHOST", "SNAKE", "SPIDER", "SQUIRREL", "CAT", "DOG", "BIRD", "GORILLA", "HUMAN"];
    private const int Cat = 4, Gorilla = 7, Human = 8;

    /// <summary>
    /// One line for each rule <paramref name="facts"/> break; <paramref name="campaign"/> gives each
    /// campaign row's environment (rows not in it, like a showcase level, keep no campaign rule).
    /// </summary>
    public static List<string> Broken(IReadOnlyCollection<RowFacts> facts, IReadOnlyDictionary<int, int> campaign)
    {
        var broken = new List<string>();
        var played = facts.Where(f => campaign.ContainsKey(f.Row)).OrderBy(f => f.Row).ToList();
        foreach (var f in played)
        {
            if (f.Bad != RunProbe.Failed) broken.Add($"row {f.Row}: the bad bot did not lose ({f.Bad})");
            if (f.Good == RunProbe.Won && (f.Seconds < ShortestLevel || f.Seconds > LongestLevel))
                broken.Add(string.Create(CultureInfo.InvariantCulture, $"row {f.Row}: the good bot took {f.Seconds:0.0} s, outside {ShortestLevel}-{LongestLevel} s"));
        }
        if (played.Count < campaign.Count || played.Count == 0) return broken;

        int n = played.Count;
        void AtLeast(int have, int num, string what)
        {
            int want = (n * num + 29) / 30;
            if (have < want) broken.Add($"the good bot ends {what} on {have} of {n} campaign rows, at least {want} wanted");
        }
        AtLeast(played.Count(f => f.Form >= Cat), 24, "a cat or stronger");
        AtLeast(played.Count(f => f.Form >= Gorilla), 6, "a gorilla or stronger");

        int lastEnvironment = campaign.Values.Max();
        var last = played.Where(f => campaign[f.Row] == lastEnvironment).ToList();
        int humans = last.Count(f => f.Form >= Human), wantHumans = Math.Min(2, last.Count);
        if (humans < wantHumans) broken.Add($"the good bot ends a human on {humans} of the last environment's {last.Count} rows, at least {wantHumans} wanted");

        var first = played[0];
        if (first.Form < 1) broken.Add($"row {first.Row}, the first level: the good bot never changes form (it ends a {Forms[first.Form].ToLowerInvariant()})");

        var means = played.GroupBy(f => campaign[f.Row]).OrderBy(g => g.Key).Select(g => (Environment: g.Key, Mean: g.Average(f => f.Form))).ToList();
        for (int i = 1; i < means.Count; i++)
            if (means[i].Mean < means[i - 1].Mean - 1e-9)
                broken.Add(string.Create(CultureInfo.InvariantCulture,
                    $"the good bot's mean form falls from environment {means[i - 1].Environment} to {means[i].Environment}: {means[i - 1].Mean:0.0} to {means[i].Mean:0.0}"));

        int stillWins = played.Count(f => f.Still == RunProbe.Won), mostStill = n * 5 / 30;
        if (stillWins > mostStill) broken.Add($"a run that never steers wins {stillWins} of {n} campaign rows, at most {mostStill} allowed");
        return broken;
    }

    /// <summary>The facts of one line of the validator's table (its worker's answer); null for a line that is not a played row.</summary>
    public static RowFacts? Parse(string line)
    {
        var m = TableLine().Match(line);
        if (!m.Success) return null;
        int form = Array.IndexOf(Forms, m.Groups["form"].Value);
        if (form < 0) return null;
        return new RowFacts(int.Parse(m.Groups["row"].Value, CultureInfo.InvariantCulture), m.Groups["good"].Value, m.Groups["bad"].Value,
            m.Groups["still"].Value, double.Parse(m.Groups["seconds"].Value, CultureInfo.InvariantCulture), form);
    }

    private const string Outcome = "won|failed|unfinished|stood still|out of time|never started";

    [GeneratedRegex(@"^\s*(?<row>\d+)  \S+\s+(?<good>" + Outcome + @")\s+(?<bad>" + Outcome + @")\s+(?<still>" + Outcome + @")\s+(?<seconds>\d+(\.\d+)?)  (?<form>[A-Z-]+)\s")]
    private static partial Regex TableLine();
}
