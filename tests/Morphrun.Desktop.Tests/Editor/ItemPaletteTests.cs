/*
 * Checks the palette the editor offers for placing items, both as read from the shipped templates
 * and as built from a few templates written in the test. The shipped one is held in Shipped, which
 * the edit command tests use as well. The tests compare its entries with ItemKinds in both
 * directions, pin the labels, and check that new templates join the palette and the line of door
 * values by their content.
 */
using System.Text.Json.Nodes;
using Morphrun.Design;
using Morphrun.Desktop.Editor;

namespace Morphrun.Desktop.Tests.Editor;

/// <summary>The editor's item palette, built from the item templates and the table of item kinds.</summary>
public sealed class ItemPaletteTests
{
    /// <summary>
    /// Must stay above Shipped: static fields are initialised in text order, and Shipped passes
    /// this path on as it is created.
    /// </summary>
    private static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");

    /// <summary>The palette of the shipped item templates.</summary>
    internal static readonly ItemPalette Shipped = ItemPalette.Read(Resources, path =>
    {
        var file = Path.Combine(Resources, path + ".json");
        return File.Exists(file) ? Templates.Parse(File.ReadAllText(file), file) : null;
    });

    [Fact]
    public void Every_placed_kind_has_an_entry_and_every_entry_is_of_placed_kinds()
    {
        // Checked both ways: a placed kind without a template fails here, and an item entry
        // carrying a tag that is no placed kind fails in the next loop.
        foreach (var kind in ItemKinds.All.Where(k => k.Placed))
            Assert.Contains(Shipped.Kinds, p => p.Tags.Contains(kind.Tag));
        foreach (var entry in Shipped.Kinds.Where(p => p.Folder == DraftItem.ItemFolder))
            Assert.All(entry.Tags, t => Assert.True(ItemKinds.Of(t) is { Placed: true }, $"{entry.Template}: \"{t}\" is no placed kind"));
        // The plain coin has no tag, so the loops above cannot vouch for it; it is found by its
        // folder.
        Assert.Single(Shipped.Kinds, p => p.Folder == DraftItem.CoinFolder && p.Tags.Count == 0);
        Assert.DoesNotContain(Shipped.Kinds, p => p.Template is "items/FinishLine" or "items/fur_sample");
        // Labels must differ, or two entries could not be told apart by them.
        Assert.Equal(Shipped.Kinds.Count, Shipped.Kinds.Select(p => p.Label).Distinct().Count());
    }

    /// <summary>
    /// The label is not simply the file name: Box reads "crate", and a door shows its signed
    /// amount. Assert.Single also fails if a template is listed twice.
    /// </summary>
    [Theory]
    [InlineData("items/GreenDoor_10", "+10")]
    [InlineData("items/RedDoor_50", "-50")]
    [InlineData("items/ChooseDoor_30", "pair 30")]
    [InlineData("items/Cross", "cross -10")]
    [InlineData("items/GhostFire", "fire +5")]
    [InlineData("items/UpgradeDoor", "upgrade")]
    [InlineData("items/LifePool", "life pool")]
    [InlineData("items/Tape_Add", "tape")]
    [InlineData("items/Tape_Remove", "tape off")]
    [InlineData("items/Box", "crate")]
    [InlineData("items/FurHeap", "fur heap")]
    [InlineData("items/coin", "coin")]
    public void An_entry_is_labelled_from_its_template_and_kind(string template, string label) =>
        Assert.Equal(label, Assert.Single(Shipped.Kinds, p => p.Template == template).Label);

    [Fact]
    public void A_new_template_of_a_kind_joins_the_palette_and_its_door_line_while_other_tags_stay_out()
    {
        static (string, JsonObject) Item(string name, string json) => ($"items/{name}", JsonNode.Parse(json)!.AsObject());
        // Serves both as a template of its own and as a child inside the pair below.
        static string Door(string tag, int amount) =>
            $$"""{ "name": "{{tag}}", "tag": "{{tag}}", "components": [ { "type": "Prop", "increaseEnergy": {{amount}} } ] }""";
        // The 50 door is given before the 40 one, so the sorted results below cannot come from
        // input order. FinishLine and Bird carry tags that must keep them out.
        var palette = ItemPalette.From(
        [
            Item("GreenDoor_50", Door("GreenDoor", 50)), Item("GreenDoor_40", Door("GreenDoor", 40)), Item("RedDoor_10", Door("RedDoor", -10)),
            Item("Spring_High", """{ "name": "Spring_High", "tag": "Spring" }"""),
            Item("ChooseDoor_40", $$"""{ "name": "ChooseDoor", "components": [ { "type": "ChooseDoor" } ], "children": [ {{Door("GreenDoor", 40)}}, {{Door("RedDoor", -40)}} ] }"""),
            Item("FinishLine", """{ "name": "FinishLine", "children": [ { "name": "line", "tag": "Finish" } ] }"""),
            Item("Bird", """{ "name": "Bird", "tag": "Bird" }"""),
        ]);
        Assert.Equal(["+40", "+50", "-10", "pair 40", "spring high"], palette.Kinds.Select(p => p.Label));
        // The pair's root has no tag; its tags come from its two child doors.
        Assert.Equal(["GreenDoor", "RedDoor"], palette.Kinds.Single(p => p.IsPair).Tags);
        // Ordered by energy, -10, 40, 50, and without the pair. A step goes to the next door that
        // exists, so one up from 40 is 50.
        Assert.Equal(["items/RedDoor_10", "items/GreenDoor_40", "items/GreenDoor_50"], palette.DoorValues);
        Assert.Equal("items/GreenDoor_50", palette.StepValue("items/GreenDoor_40", 1));
        Assert.True(palette.IsPair("items/ChooseDoor_40"));
    }
}
