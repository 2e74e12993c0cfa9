using Morphrun.Content.Levels;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

/// <summary>
/// The design check reads a row from the templates as the game reads them, so the committed files
/// give the same items as this tool's own sets, and a sided pair's doors stand where its set says.
/// </summary>
public sealed class LevelContentTests
{
    [Fact]
    public void The_committed_group_templates_give_the_items_of_the_tools_own_sets()
    {
        var repo = ContentOutput.FindRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository");
        var resources = Path.Combine(repo, "assets", "Resources");
        var committed = new TemplateContent(path =>
            File.Exists(Path.Combine(resources, path + ".json"))
                ? Templates.Parse(File.ReadAllText(Path.Combine(resources, path + ".json")), path)
                : null);
        var tools = LevelContent.Levels.Runner;
        Assert.Equal(tools, committed.Runner with { SensorScales = tools.SensorScales });
        Assert.Equal(tools.SensorScales, committed.Runner.SensorScales);
        var names = Layout.Groups.Keys.Concat(LevelItems.All.Select(s => s.Group)).ToList();
        foreach (var name in names)
            Assert.True(LevelContent.Levels.ItemsOf(name).SequenceEqual(committed.ItemsOf(name)), $"{name}: the committed template carries other items");
    }

    [Theory]
    [InlineData("wide_20-pair30", -1)]
    [InlineData("wide_20-pair30r", 1)]
    public void A_sided_pair_has_its_green_door_on_the_side_its_set_gives(string group, int side)
    {
        var green = Assert.Single(LevelContent.Levels.ItemsOf(group), i => i.Shape.Tag == "GreenDoor");
        var red = Assert.Single(LevelContent.Levels.ItemsOf(group), i => i.Shape.Tag == "RedDoor");
        Assert.Equal(side, Math.Sign(green.X));
        Assert.Equal(-side, Math.Sign(red.X));
    }
}
