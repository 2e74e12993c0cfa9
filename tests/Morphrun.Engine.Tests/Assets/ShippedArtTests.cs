/*
 * Checks shipped art against the names that use it: the sprite atlas must hold each icon listed in
 * the levelicon column of EnvironmentCfg.csv plus a fixed list of names. Fields splits the table's
 * lines, so the icon column is found by its header and not by a fixed position.
 */
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.Tests.Assets;

/// <summary>The generated art that ships in assets/Resources has what the screens and tables name.</summary>
public sealed class ShippedArtTests
{
    [Fact]
    public void The_ui_atlas_holds_the_sprites_the_screens_and_the_environment_table_name()
    {
        // Drops assets cached by earlier tests, so the atlas is loaded afresh.
        ResourceStore.ClearCache();
        var atlas = ResourceStore.Load<SpriteSheet>("UI Sprite Atlas");
        Assert.NotNull(atlas);

        var csv = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "tables", "EnvironmentCfg.csv"));
        int column = Array.IndexOf(Fields(csv[0]), "levelicon");
        Assert.True(column >= 0);
        var icons = csv.Skip(1).Where(l => l.Length > 0).Select(l => Fields(l)[column]).Distinct();

        foreach (var name in icons.Concat(["ui_dollar", "ui_three", "ui_two", "ui_one", "ui_go", "one", "blue1"]))
            Assert.True(atlas.GetSprite(name) is not null, $"the atlas has no sprite \"{name}\"");
        Assert.Equal("ui_mult1", ResourceStore.Load<Sprite>("Textures/ui_mult1")?.Name);
    }

    /// <summary>The fields of one CSV line (quoted fields may hold commas and doubled quotes).</summary>
    private static string[] Fields(string line)
    {
        var fields = new List<string>();
        var current = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // Inside quotes a doubled quote adds one quote and skips its partner, so "a""b" gives
            // a"b. A single quote only switches the mode, so "a,b",c gives a,b and c.
            if (quoted && c == '"' && i + 1 < line.Length && line[i + 1] == '"') { current.Append('"'); i++; }
            else if (c == '"') quoted = !quoted;
            else if (c == ',' && !quoted) { fields.Add(current.ToString()); current.Clear(); }
            else current.Append(c);
        }
        // No comma follows the last field, so it is added here, even when empty.
        fields.Add(current.ToString());
        return [.. fields];
    }
}
