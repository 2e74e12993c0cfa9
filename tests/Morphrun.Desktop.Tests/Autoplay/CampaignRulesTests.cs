/*
 * Feeds hand-made RowFacts to CampaignRules.Broken and checks the lines it returns, then checks
 * the status and output of Validator.Verdict and how CampaignRules.Parse reads table lines. Kept
 * gives facts that break no rule; the theory over Breaks spoils them in one way and expects one
 * line back. Several values in the fixture sit close to a limit, so a change to KeptForms can
 * break a second rule and fail other cases.
 */
using Morphrun.Desktop.Autoplay;

namespace Morphrun.Desktop.Tests.Autoplay;

/// <summary>
/// The campaign's rules on the good bot's results, over a fixture of results rather than plays: a
/// campaign that keeps them breaks none, and each way of breaking one is named in one line.
/// </summary>
public sealed class CampaignRulesTests
{
    // Thirty rows, five to each of six environments, and a showcase row 31 outside the campaign.
    private static readonly Dictionary<int, int> Campaign = Enumerable.Range(1, 30).ToDictionary(r => r, r => (r - 1) / 5 + 1);

    // Forms by row, each count just kept: a snake on level 1, cats from the desert on (25 rows),
    // six gorillas or stronger, two humans in autumn; means by environment 2.2, 4, 5, 6, 6.6, 7.
    private static readonly int[] KeptForms = [1, 2, 2, 3, 3, 4, 4, 4, 4, 4, 5, 5, 5, 5, 5, 6, 6, 6, 6, 6, 6, 7, 6, 7, 7, 8, 8, 7, 6, 6];

    /// <summary>
    /// Each call builds a new list, so a test may replace entries freely. Row n sits at index n -
    /// 1, which Set relies on. Row 31 is not in Campaign, so the bad bot's win there must break
    /// nothing.
    /// </summary>
    private static List<RowFacts> Kept() =>
    [
        .. KeptForms.Select((form, i) => new RowFacts(i + 1, RunProbe.Won, RunProbe.Failed, RunProbe.Failed, 45.0, form)),
        new RowFacts(31, RunProbe.Won, RunProbe.Won, RunProbe.Won, 35.5, 0),
    ];

    [Fact]
    public void A_campaign_that_keeps_the_rules_breaks_none()
    {
        Assert.Empty(CampaignRules.Broken(Kept(), Campaign));
    }

    /// <summary>
    /// The first string picks the case in the switch, the second is text the returned line must
    /// contain. A key without a case leaves the facts unspoiled, and Assert.Single then fails.
    /// </summary>
    public static TheoryData<string, string> Breaks => new()
    {
        { "gorillas", "a gorilla or stronger on 5 of 30 campaign rows, at least 6 wanted" },
        { "cats", "a cat or stronger on 23 of 30 campaign rows, at least 24 wanted" },
        { "humans", "a human on 1 of the last environment's 5 rows, at least 2 wanted" },
        { "level 1", "row 1, the first level: the good bot never changes form (it ends a ghost)" },
        { "mean falls", "mean form falls from environment 5 to 6: 6.6 to 6.2" },
        { "no steering", "a run that never steers wins 6 of 30 campaign rows, at most 5 allowed" },
        { "bad bot", "row 7: the bad bot did not lose (won)" },
        { "long", "row 3: the good bot took 61.0 s, outside 35-60 s" },
        { "short", "row 9: the good bot took 34.0 s, outside 35-60 s" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_broken_rule_is_named_in_one_line(string how, string said)
    {
        var facts = Kept();
        void Set(int row, Func<RowFacts, RowFacts> change) => facts[row - 1] = change(facts[row - 1]);
        switch (how)
        {
            // Rows 22 and 24 to 28 have form 7 or more, so this leaves 5. The environment's mean
            // drops only to 6.4, still above the 6 before it, so no second line appears.
            case "gorillas": Set(22, f => f with { Form = 6 }); break;
            // With 25 rows at form 4 or more and 24 wanted, two must drop. The mean becomes 18 / 5
            // = 3.6, still above 2.2.
            case "cats": Set(6, f => f with { Form = 3 }); Set(7, f => f with { Form = 3 }); break;
            // Form 7 still counts as a gorilla or stronger, so only the human count falls, from 2
            // to 1.
            case "humans": Set(27, f => f with { Form = 7 }); break;
            case "level 1": Set(1, f => f with { Form = 0 }); break;
            // Autumn's mean down to 6.2 against the night's 6.6.
            case "mean falls": Set(29, f => f with { Form = 4 }); Set(30, f => f with { Form = 4 }); break;
            case "no steering": foreach (int row in (int[])[2, 5, 8, 13, 17, 29]) Set(row, f => f with { Still = RunProbe.Won }); break;
            case "bad bot": Set(7, f => f with { Bad = RunProbe.Won }); break;
            case "long": Set(3, f => f with { Seconds = 61.0 }); break;
            case "short": Set(9, f => f with { Seconds = 34.0 }); break;
        }

        var broken = CampaignRules.Broken(facts, Campaign);

        // Assert.Single also fails on two lines, which proves that the change breaks no other
        // rule.
        Assert.Contains(said, Assert.Single(broken), StringComparison.Ordinal);
    }

    [Fact]
    public void Some_rows_played_keep_the_rules_of_a_row_but_not_the_counts()
    {
        // Rows 1 to 4 alone: no cats, no gorillas, no humans, and that is no fault.
        var facts = Kept().Take(4).ToList();
        Assert.Empty(CampaignRules.Broken(facts, Campaign));
        facts[1] = facts[1] with { Bad = RunProbe.Won };
        Assert.Equal(["row 2: the bad bot did not lose (won)"], CampaignRules.Broken(facts, Campaign));
    }

    [Fact]
    public void A_broken_rule_makes_the_verdict_status_1_with_its_line()
    {
        // Console.Out is process-wide, so it is put back in finally even if a call throws.
        var stdout = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int kept, broken;
        try
        {
            kept = Validator.Verdict(30, [], []);
            broken = Validator.Verdict(30, [], ["the good bot ends a gorilla or stronger on 4 of 30 campaign rows, at least 6 wanted"]);
        }
        finally { Console.SetOut(stdout); }

        Assert.Equal(0, kept);
        Assert.Equal(1, broken);
        Assert.Contains("RULE BROKEN: the good bot ends a gorilla or stronger on 4 of 30 campaign rows, at least 6 wanted", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An outcome may hold a space, as "stood still" does, so single blanks cannot separate the
    /// columns. The form's word becomes its number: GHOST 0, SPIDER 2, GORILLA 7.
    /// </summary>
    [Theory]
    [InlineData(" 20  lagoon       won           failed        failed           55.5  GORILLA      700     700      20      7     15", 20, "won", "failed", "failed", 55.5, 7)]
    [InlineData("  3  meadow       won           stood still   won              41.6  SPIDER       245     245      20     18      4  FAIL: the bad bot's runner stood still", 3, "won", "stood still", "won", 41.6, 2)]
    [InlineData(" 12  snowfield    never started  failed        failed            0.0  GHOST         20     525      20      0      0  FAIL: the good bot never started", 12, "never started", "failed", "failed", 0.0, 0)]
    public void A_worker_s_table_line_gives_its_row_s_facts(string line, int row, string good, string bad, string still, double seconds, int form)
    {
        Assert.Equal(new RowFacts(row, good, bad, still, seconds, form), CampaignRules.Parse(line));
    }

    /// <summary>
    /// Both lines start with a number, as a played row does, so that alone must not make a row.
    /// </summary>
    [Theory]
    [InlineData(" 12  FAIL: no result (its validator process ended with status 2)")]
    [InlineData("93 levels played in 3.33 s of wall time by 6 processes")]
    public void A_line_that_is_no_played_row_gives_none(string line)
    {
        Assert.Null(CampaignRules.Parse(line));
    }
}
