/*
 * Checks the level editor's edit commands and their undo history by comparing whole levels as
 * text. The theory builds one command on a fresh SmallLevel draft, lets EditHistory apply it, and
 * compares Describe's output across do, undo and redo. A second test walks back through a run of
 * different edits, then checks how a new edit and the saved mark affect the history. The last two
 * tests pin palette rules: where an item snaps to, and how a door's value steps.
 */
using System.Text.Json.Nodes;
using Morphrun.Desktop.Editor;

namespace Morphrun.Desktop.Tests.Editor;

public class EditCommandsTests
{
    /// <summary>A group template as the content tool lays one out: ends, a floor, and its coins and items folders.</summary>
    internal static JsonObject Group(string name, params (string Template, string Name, double X, double Z)[] items) => JsonNode.Parse($$"""
        {
         "name": "g_{{name}}",
         "children": [
          { "name": "SP", "position": [0.0, 0.0, 0.0] },
          { "name": "floor", "layer": "Ground", "position": [0.0, 0.0, 10.0] },
          { "name": "EP", "position": [0.0, 0.0, 20.0] },
          { "name": "coins", "children": [ { "template": "items/coin", "name": "coin_0", "position": [0.0, 1.0, 3.0] } ] },
          { "name": "items", "children": [ {{string.Join(",", items.Select(i => $$"""{ "template": "{{i.Template}}", "name": "{{i.Name}}", "position": [{{i.X}}, 0.0, {{i.Z}}] }"""))}} ] }
         ]
        }
        """)!.AsObject();

    /// <summary>
    /// The cases address pieces and items by index, so this layout must stay as it is. Piece 1 is
    /// the straight, and its items are coin_0 at 0 (from the coins folder Group adds), door_green
    /// at 1 and door_red at 2. Edits change the draft in place, so a test takes a new one from
    /// here.
    /// </summary>
    internal static LevelDraft SmallLevel()
    {
        var level = new LevelDraft { Id = 3, Environment = 1, Floor = "floor_meadow" };
        level.Pieces.Add(new DraftPiece("start", Group("start")));
        level.Pieces.Add(new DraftPiece("straight_20-door20", Group("straight_20-door20", ("items/GreenDoor_20", "door_green", 1.7, 9), ("items/RedDoor_10", "door_red", 0, 16.5))));
        level.Pieces.Add(new DraftPiece("finish", Group("finish")));
        return level;
    }

    /// <summary>Everything a save writes of a draft: the row and each piece's template.</summary>
    internal static string Describe(LevelDraft l) =>
        $"{l.Id}|{l.Environment}|{l.Floor}|{l.LevelText}|" + string.Join("|", l.Pieces.Select(p => p.ToTemplate(p.Name).ToJsonString()));

    /// <summary>
    /// Only the names are theory data; the test looks up the delegates in Cases by name, so a new
    /// entry there is run without further wiring.
    /// </summary>
    public static TheoryData<string> Commands => [.. Cases.Keys];

    /// <summary>
    /// Make takes the draft because some commands need its present state, such as the Extra of the
    /// item they change. Done checks the effect by hand-worked numbers: moving piece 1 to 2 gives
    /// start,finish,straight, so the target index counts after removal; duplicating the door at Z 9
    /// with an offset of 2 gives Z 11; a turn back from yaw 0 gives 270, not -90.
    /// </summary>
    private static readonly Dictionary<string, (Func<LevelDraft, IEditCommand> Make, Func<LevelDraft, bool> Done)> Cases = new()
    {
        ["insert piece"] = (l => new InsertPiece(2, new DraftPiece("straight_10", Group("straight_10"))), l => l.LevelText == "start,straight_20-door20,straight_10,finish"),
        ["remove piece"] = (l => new RemovePiece(1), l => l.LevelText == "start,finish"),
        ["move piece"] = (l => new MovePiece(1, 2), l => l.LevelText == "start,finish,straight_20-door20"),
        ["environment"] = (l => new SetEnvironment(4, "floor_sand"), l => l.Environment == 4 && l.Floor == "floor_sand"),
        ["place item"] = (l => new PlaceItem(1, new DraftItem { Template = "items/GhostFire", Name = "fire_0", X = -1.7, Z = 5 }),
            l => l.Pieces[1].Items[^1].Template == "items/GhostFire" && l.Pieces[1].Edited),
        ["delete item"] = (l => new DeleteItem(1, 1), l => l.Pieces[1].Items.All(i => i.Name != "door_green")),
        ["move item in its piece"] = (l => new MoveItem(1, 1, 1, -1.7, 12), l => l.Pieces[1].Items[1] is { X: -1.7, Z: 12 }),
        ["move item onto another piece"] = (l => new MoveItem(1, 2, 0, 0, 8), l => l.Pieces[0].Items[^1] is { Name: "door_red", Z: 8 } && l.Pieces[1].Items.Count == 2),
        ["rotate item"] = (l => new RotateItem(1, 1), l => l.Pieces[1].Items[1].Yaw == 90),
        ["rotate item back past zero"] = (l => new RotateItem(1, 1, -1), l => l.Pieces[1].Items[1].Yaw == 270),
        ["duplicate item"] = (l => new DuplicateItem(1, 1, 2), l => l.Pieces[1].Items[^1] is { Name: "door_green_0", Z: 11, Template: "items/GreenDoor_20" }),
        ["door value"] = (l => new ChangeItem(1, 1, ItemPaletteTests.Shipped.StepValue("items/GreenDoor_20", 1)!, l.Pieces[1].Items[1].Extra, "value"),
            l => l.Pieces[1].Items[1].Template == "items/GreenDoor_30"),
        ["pair label"] = (l => new ChangeItem(1, 1, "items/ChooseDoor_30", ItemPalette.WithPairLabel(l.Pieces[1].Items[1].Extra, 2), "label"),
            l => ItemPalette.PairLabelOf(l.Pieces[1].Items[1].Extra) == 2),
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_edit_does_what_it_says_and_its_undo_gives_the_level_back_exactly(string name)
    {
        var level = SmallLevel();
        var history = new EditHistory(level);
        var before = Describe(level);
        var (make, done) = Cases[name];

        history.Do(make(level));
        Assert.True(done(level), name);
        Assert.True(history.Unsaved);
        var after = Describe(level);
        // Without this, a command that changes nothing Describe can see would pass the undo check
        // below.
        Assert.NotEqual(before, after);

        history.Undo();
        Assert.Equal(before, Describe(level));
        // Undoing back to the starting point also clears Unsaved, though nothing was saved in
        // between.
        Assert.False(history.Unsaved);

        history.Redo();
        Assert.Equal(after, Describe(level));
    }

    [Fact]
    public void Undoing_a_run_of_edits_walks_back_through_each_and_a_new_edit_drops_the_undone()
    {
        var level = SmallLevel();
        var history = new EditHistory(level);
        var states = new List<string> { Describe(level) };
        // The order matters, as later edits use indices left by earlier ones. The cross lands at
        // item 3 of piece 1, behind the coin and two doors, and moves from there to the finish,
        // piece 2. Removing piece 1 then leaves two pieces for MovePiece(0, 1) to swap.
        foreach (var make in new Func<LevelDraft, IEditCommand>[]
                 {
                     l => new PlaceItem(1, new DraftItem { Template = "items/Cross", Name = "cross", Z = 4 }),
                     l => new MoveItem(1, 3, 2, 1.7, 2), l => new RemovePiece(1), l => new MovePiece(0, 1), l => new SetEnvironment(2, "floor_sand"),
                 })
        {
            history.Do(make(level));
            states.Add(Describe(level));
        }
        // Five edits give six states, the last being the current one, so the first undo must match
        // index 4 and the fifth must match index 0.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            history.Undo();
            Assert.Equal(states[i], Describe(level));
        }
        // With nothing left to undo, Undo returns null and does not throw.
        Assert.Null(history.Undo());
        // One redo brings back only the placed cross, so four undone edits are still waiting when
        // the level is marked as saved. The rotation then drops them, and undoing it returns to
        // the saved mark, not to the start of the history.
        history.Redo();
        history.MarkSaved();
        history.Do(new RotateItem(1, 0));
        Assert.False(history.CanRedo);
        history.Undo();
        Assert.False(history.Unsaved);
    }

    [Fact]
    public void Items_snap_to_the_lanes_of_their_floor_and_to_the_half_unit_along_it()
    {
        // The floor is found from a piece name that still has its "-door20" suffix. X goes to a
        // lane, 1.2 to 1.7, and Z to the nearest half, 9.4 to 9.5.
        Assert.Equal((1.7, 9.5), ItemPalette.Snap("straight_20-door20", 1.2, 9.4));
        // An X beyond the outer lane is pulled in: -4.5 becomes -3.2.
        Assert.Equal((-3.2, 2.0), ItemPalette.Snap("wide_30", -4.5, 2.2));
        Assert.Equal((0.0, 7.0), ItemPalette.Snap("narrow_12", 0.3, 6.9));
    }

    [Fact]
    public void A_door_value_steps_along_the_doors_and_stops_at_the_ends()
    {
        // Red and green doors form one line of values with no zero door, so one step up from -10
        // is +10. At +50 a further step returns the same door, pairs step among pairs, and an item
        // without a value gives null.
        Assert.Equal("items/GreenDoor_10", ItemPaletteTests.Shipped.StepValue("items/RedDoor_10", 1));
        Assert.Equal("items/GreenDoor_50", ItemPaletteTests.Shipped.StepValue("items/GreenDoor_50", 1));
        Assert.Equal("items/ChooseDoor_20", ItemPaletteTests.Shipped.StepValue("items/ChooseDoor_30", -1));
        Assert.Null(ItemPaletteTests.Shipped.StepValue("items/Spring", 1));
    }
}
