/*
 * Checks that the item module still gives the committed files, and that the automatic level rows
 * keep their rules of length, difficulty and danger. The second test reads the rows straight from
 * their generator, so it needs no files.
 */
using Morphrun.Content.Items;
using Morphrun.Content.Levels;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

public sealed class ItemsModuleTests
{
    [Fact]
    public void The_items_module_reproduces_the_committed_files()
    {
        CommittedOutput.AssertReproduced(new ItemContent());
    }

    [Fact]
    public void Every_level_runs_45_to_90_seconds_grows_harder_and_can_be_lost()
    {
        var rows = LevelRows.Make().Where(r => r.IsAuto == 1).ToList();
        Assert.Equal(30, rows.Count);
        double last = 0;
        foreach (var r in rows)
        {
            // Ids start at 1, while the tier lookup and the check below count from 0.
            var i = r.Id - 1;
            var seconds = LevelRows.RunLength(r.GroupNames) / LevelRows.RunnerSpeed;
            Assert.InRange(seconds, 45, 90);
            // A level may be up to six seconds shorter than the one before: after 60 seconds, 55
            // passes and 54 fails.
            Assert.True(seconds > last - 6, $"level {r.Id} is much shorter than the one before");
            last = seconds;
            Assert.True(LevelRows.StartEnergy + LevelRows.Worst(r.GroupNames) <= 0, $"level {r.Id} cannot be lost");
            Assert.All(r.GroupNames, g => Assert.True(LevelItems.Find(g) is null || LevelItems.Find(g)!.Tier <= LevelRows.TierOf(i), $"level {r.Id}: {g} is too hard"));
            // A gap always comes with its spring.
            Assert.DoesNotContain("gap", r.GroupNames);
            if (i < 3) Assert.DoesNotContain("gap-spring", r.GroupNames);
        }
        // A group that is not a level item counts as tier 1 here.
        Assert.All(rows.Take(6), r => Assert.All(r.GroupNames, g => Assert.True((LevelItems.Find(g)?.Tier ?? 1) == 1)));
        Assert.Contains(rows.Skip(15), r => r.GroupNames.Any(g => LevelItems.Find(g)?.Tier == 3));
    }
}
