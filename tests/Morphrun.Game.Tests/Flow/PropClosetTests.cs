/*
 * Checks how PropCloset gives out props through wins and purchases, which props are worn, and how
 * that state is kept under "prop.<id>" keys in StoredSettings. The tests share a three-prop list
 * whose order matters, since a win counts towards the first prop not yet owned. Restart stands
 * between steps to show what was stored rather than merely held in memory, and it returns a new
 * closet that must replace the old reference. Gold lives in UserModel, so purchases are checked
 * there as well as in the closet.
 */
using Morphrun.Engine;
using Kind = Morphrun.Game.GameController.PropKind;
using PropInfo = Morphrun.Game.GameController.UnlockPropInfo;

namespace Morphrun.Game.Tests.Flow;

public sealed class PropClosetTests : FlowFixture
{
    private static PropInfo P(string id, Kind kind, int levels, int price) =>
        new() { id = id, name = id.ToUpperInvariant(), kind = kind, unlockLevel = levels, price = price, logo = "props/icons/" + id };

    /// <summary>
    /// Two hats and one trail, so that a clash within a kind and independence between kinds can
    /// both be tested. By wins alone cap is earned at win 2, flame at win 5 and crown at win 6.
    /// </summary>
    private static readonly PropInfo[] List =
    [
        P("cap", Kind.Hat, 2, 100),
        P("flame", Kind.Trail, 3, 250),
        P("crown", Kind.Hat, 1, 900),
    ];

    private string[] Warnings() => [.. log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message)];

    /// <summary>A restart of the executable: the file is read again and the closet made anew.</summary>
    private PropCloset Restart(PropInfo[]? props = null)
    {
        // Assigned again although the path is the same, because this is what makes the settings be
        // read anew. Both instances are dropped before PropCloset.Instance is used, so neither
        // gold nor props carry over in memory.
        StoredSettings.DataFolder = dataFolder;
        UserModel.ResetInstance();
        PropCloset.ResetInstance();
        var closet = PropCloset.Instance;
        closet.SetProps(props ?? List);
        return closet;
    }

    [Fact]
    public void Wins_move_the_props_on_in_order_and_survive_a_restart()
    {
        var closet = Restart();
        var steps = new List<(string, float, float, bool)>();
        for (int i = 0; i < 3; i++)
        {
            var s = closet.RecordWin()!.Value;
            steps.Add((s.Prop.id, s.From, s.To, s.Completed));
            if (i == 2) break;
            closet = Restart();
        }
        // From and To are shares of the prop's unlockLevel: cap goes 0/2 to 1/2 to 2/2, then flame
        // starts at 0/3 to 1/3. The running count has to come through the restarts between wins
        // for this to hold.
        Assert.Equal([("cap", 0f, 0.5f, false), ("cap", 0.5f, 1f, true), ("flame", 0f, 1f / 3, false)], steps);
        closet = Restart();
        Assert.True(closet.Owns("cap"));
        // The first hat earned is put on, as nothing of its kind was worn.
        Assert.True(closet.Wears("cap"));
        Assert.Equal(1, closet.WinsOf("flame"));
        Assert.Equal("owned worn", StoredSettings.GetString("prop.cap"));
        Assert.Equal("wins:1", StoredSettings.GetString("prop.flame"));
    }

    [Fact]
    public void Buying_needs_the_whole_price_and_never_takes_the_gold_below_zero()
    {
        var closet = Restart();
        // One short of flame's 250, then exactly 250, to pin both sides of the limit.
        UserModel.Instance.Gold = 249;
        Assert.Equal(PropCloset.BuyResult.TooLittleGold, closet.Buy("flame"));
        Assert.Equal(249, UserModel.Instance.Gold);
        Assert.False(closet.Owns("flame"));

        UserModel.Instance.Gold = 250;
        Assert.Equal(PropCloset.BuyResult.Bought, closet.Buy("flame"));
        Assert.Equal(0, UserModel.Instance.Gold);
        // With no gold left the answer is still AlreadyOwned, so ownership is decided before the
        // price.
        Assert.Equal(PropCloset.BuyResult.AlreadyOwned, closet.Buy("flame"));
        Assert.Equal(0, UserModel.Instance.Gold);

        closet = Restart();
        Assert.Equal(0, UserModel.Instance.Gold);
        Assert.True(closet.Owns("flame"));
        Assert.True(closet.Wears("flame"));
        // A bought prop is skipped by the wins: the next one is still the first not owned.
        Assert.Equal("cap", closet.Next?.id);
    }

    [Fact]
    public void Wearing_one_hat_takes_the_other_off_and_only_owned_props_go_on()
    {
        var closet = Restart();
        UserModel.Instance.Gold = 1000;
        closet.Buy("cap");
        // An unowned prop that is in the list is refused with false; an id outside the list throws
        // instead.
        Assert.False(closet.Wear("crown"));
        closet.RecordWin();
        closet.RecordWin();
        closet.RecordWin(); // flame's levels; then crown's single level
        closet.RecordWin();
        Assert.True(closet.Owns("crown"));
        // Earning crown leaves cap on, because a new prop is put on by itself only when nothing of
        // its kind is worn.
        Assert.True(closet.Wears("cap"));
        Assert.False(closet.Wears("crown"));
        Assert.True(closet.Wear("crown"));
        Assert.False(closet.Wears("cap"));
        closet.TakeOff("crown");
        closet = Restart();
        // Taking a hat off is stored too, and loading does not put an owned hat back on.
        Assert.Null(closet.WornOf(Kind.Hat));
        Assert.True(closet.Wears("flame"));
        Assert.Null(closet.Next);
        // With the whole list owned there is nothing to move on, so a win gives null.
        Assert.Null(closet.RecordWin());
    }

    /// <summary>
    /// A misspelt word, a negative count, a count that is no number, and worn without owned.
    /// </summary>
    [Theory]
    [InlineData("owned wornn")]
    [InlineData("wins:-3")]
    [InlineData("wins:lots")]
    [InlineData("worn")]
    public void A_damaged_entry_is_logged_and_dropped_and_the_rest_kept(string damaged)
    {
        StoredSettings.SetString("prop.cap", damaged);
        StoredSettings.SetString("prop.flame", "wins:2");
        StoredSettings.SetInt("gold", 40);
        var closet = Restart();
        Assert.Contains(Warnings(), l => l.Contains("\"prop.cap\"", StringComparison.Ordinal) && l.Contains(StoredSettings.FilePath, StringComparison.Ordinal));
        Assert.False(closet.Owns("cap"));
        Assert.Equal(0, closet.WinsOf("cap"));
        Assert.False(StoredSettings.HasKey("prop.cap"));
        Assert.Equal(2, closet.WinsOf("flame"));
        Assert.Equal(40, UserModel.Instance.Gold);
    }

    [Fact]
    public void An_entry_of_the_wrong_type_is_dropped_as_damaged()
    {
        StoredSettings.SetInt("prop.cap", 3);
        var closet = Restart();
        Assert.Single(Warnings(), l => l.Contains("\"prop.cap\"", StringComparison.Ordinal));
        Assert.Equal(0, closet.WinsOf("cap"));
        Assert.False(StoredSettings.HasKey("prop.cap"));
    }

    [Fact]
    public void A_prop_the_list_no_longer_has_is_ignored_and_its_entry_left_alone()
    {
        StoredSettings.SetString("prop.old_hat", "owned worn");
        StoredSettings.SetString("prop.cap", "wins:1");
        var closet = Restart();
        Assert.Equal(["cap", "flame", "crown"], closet.Props.Select(p => p.id));
        Assert.False(closet.Owns("old_hat"));
        Assert.Null(closet.WornOf(Kind.Hat));
        Assert.Throws<ArgumentException>(() => closet.Wear("old_hat"));
        Assert.Empty(Warnings());
        closet.RecordWin();
        Assert.True(closet.Wears("cap"));
        // The leftover "worn" neither blocks cap from being put on at its second win nor is
        // rewritten by it.
        Assert.Equal("owned worn", StoredSettings.GetString("prop.old_hat"));
    }

    [Fact]
    public void A_run_that_keeps_nothing_moves_its_props_in_memory_only()
    {
        PropCloset.StoresProgress = false;
        var closet = Restart();
        UserModel.Instance.Gold = 500;
        // Saved before the snapshot so that the gold is already in the file and only prop changes
        // could make it differ.
        StoredSettings.Save();
        var before = File.ReadAllText(StoredSettings.FilePath);
        closet.RecordWin();
        closet.RecordWin();
        Assert.True(closet.Owns("cap"));
        StoredSettings.Save();
        Assert.Equal(before, File.ReadAllText(StoredSettings.FilePath));
        PropCloset.StoresProgress = true;
        Assert.False(Restart().Owns("cap"));
    }
}
