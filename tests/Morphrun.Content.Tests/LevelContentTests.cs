/*
 * Sets two readings of the level groups side by side: LevelContent.Levels, and TemplateContent,
 * which fetches each template through a function from path to JSON. The first test gives that
 * function the whole Resources folder and compares group by group. The placement tests hand Place
 * a small group written inline, while the item template it names still comes from the committed
 * files through Committed. They therefore depend on items/GreenDoor_20 being there.
 */
using System.Text.Json.Nodes;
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
        // A path without a file gives null instead of throwing, which leaves a missing template
        // for TemplateContent to deal with.
        var committed = new TemplateContent(path =>
            File.Exists(Path.Combine(resources, path + ".json"))
                ? Templates.Parse(File.ReadAllText(Path.Combine(resources, path + ".json")), path)
                : null);
        var tools = LevelContent.Levels.Runner;
        // With the tool's SensorScales copied in, this compares the rest of the runner; the scales
        // have the next line to themselves, so a failure tells which part differs.
        Assert.Equal(tools, committed.Runner with { SensorScales = tools.SensorScales });
        Assert.Equal(tools.SensorScales, committed.Runner.SensorScales);
        // Names come from the layout's groups as well as the item sets. The comparison below also
        // holds the order, so the same items listed differently fail.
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
        // Math.Sign gives 0 for a door in the middle, so that fails for either side.
        Assert.Equal(side, Math.Sign(green.X));
        Assert.Equal(-side, Math.Sign(red.X));
    }

    private static JsonObject? Committed(string path)
    {
        var file = Path.Combine(ContentOutput.FindRepository(AppContext.BaseDirectory)!, "assets", "Resources", path + ".json");
        return File.Exists(file) ? Templates.Parse(File.ReadAllText(file), file) : null;
    }

    [Theory]
    [InlineData(0, 1.7, 9.0)]
    [InlineData(90, 1.7, 9.0)]
    [InlineData(180, 1.7, 9.0)]
    public void An_item_turned_by_quarters_has_its_volumes_turned_with_it(int yaw, double x, double z)
    {
        // This door from the tool's own sets gives the unturned half sizes that the turned one is
        // measured against.
        var door = LevelContent.Levels.ItemsOf("straight_20-door20").First(i => i.Shape.Tag == "GreenDoor");
        var group = Templates.Parse($$"""
            { "name": "g_t", "children": [ { "name": "items", "children": [
              { "template": "items/GreenDoor_20", "name": "door", "position": [{{x}}, 0.0, {{z}}], "rotation": [0, {{yaw}}, 0] } ] } ] }
            """, "g_t");

        var turned = Assert.Single(new TemplateContent(Committed).Place(group));

        // A quarter turn swaps width and depth and a half turn restores them: 90 / 90 % 2 is 1,
        // while 180 / 90 % 2 is 0.
        var quarter = yaw / 90 % 2 == 1;
        Assert.Equal(quarter ? door.Shape.HalfZ : door.Shape.HalfX, turned.Shape.HalfX, 9);
        Assert.Equal(quarter ? door.Shape.HalfX : door.Shape.HalfZ, turned.Shape.HalfZ, 9);
        // The door's volume stands at its own middle, so it stays where the item stands.
        Assert.Equal((x, z), (turned.X, turned.Z));
    }

    [Fact]
    public void An_item_turned_other_than_by_quarters_is_refused_by_name()
    {
        var group = Templates.Parse("""
            { "name": "g_t", "children": [ { "name": "items", "children": [
              { "template": "items/GreenDoor_20", "name": "door", "position": [0.0, 0.0, 5.0], "rotation": [0, 45, 0] } ] } ] }
            """, "g_t");
        // At 45 degrees a box no longer lies along the axes, so HalfX and HalfZ could not describe
        // it. The error must carry the item's own name, "door", so it can be found in its group.
        var e = Assert.Throws<FormatException>(() => new TemplateContent(Committed).Place(group));
        Assert.Contains("door: rotation", e.Message, StringComparison.Ordinal);
    }
}
