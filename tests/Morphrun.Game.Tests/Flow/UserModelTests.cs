/*
 * Covers the stored user values: level, gold and the random level id that is derived whenever the
 * level changes. UserModel writes through to StoredSettings and announces gold through a static
 * event, which the User component follows to keep its label current. The tests replay a restart by
 * reading the settings again and dropping the cached instance.
 */
using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.Flow;

public sealed class UserModelTests : FlowFixture
{
    [Fact]
    public void Values_are_stored_and_read_back_by_a_new_run()
    {
        var user = UserModel.Instance;
        Assert.Equal((0, 0, 0), (user.LevelId, user.Gold, user.RandomLevelId));
        var told = new List<int>();
        UserModel.OnGoldChange += told.Add;

        user.Gold = 1500;
        user.LevelId = 3;

        Assert.Equal([1500], told);
        // Setting LevelId to 3 also set this one, to the next level.
        Assert.Equal(4, user.RandomLevelId);
        Assert.Equal(1500, StoredSettings.GetInt("gold"));

        // A restart of the executable: the settings are read from the file again.
        StoredSettings.DataFolder = dataFolder;
        // Without this the cached model would answer, and the test would not show that the values
        // came from the file.
        UserModel.ResetInstance();
        var again = UserModel.Instance;
        Assert.Equal((3, 1500, 4), (again.LevelId, again.Gold, again.RandomLevelId));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(11, 12)]
    public void Random_level_id_is_the_next_level_within_the_first_twelve(int levelId, int random)
    {
        UserModel.Instance.LevelId = levelId;
        Assert.Equal(random, UserModel.Instance.RandomLevelId);
        Assert.Equal(random, StoredSettings.GetInt("randomLevelId1"));
    }

    [Fact]
    public void Beyond_twelve_the_random_level_id_never_repeats()
    {
        var user = UserModel.Instance;
        for (int i = 0; i < 200; i++)
        {
            // Taken before the level changes, so each draw is compared with the one just before
            // it; earlier values may come back. The many rounds make a chance pass unlikely.
            int before = user.RandomLevelId;
            user.LevelId = 12 + i;
            Assert.InRange(user.RandomLevelId, 1, 12);
            Assert.NotEqual(before, user.RandomLevelId);
        }
    }

    [Fact]
    public void Gold_counter_shows_the_stored_gold_and_only_the_live_counter_follows()
    {
        StoredSettings.SetInt("gold", 2500);
        var oldLabel = MakeCounter();
        host.Step();
        Assert.Equal("2,500", oldLabel.Text);

        // A destroyed counter must stop listening to the static event, so its label keeps the old
        // text when the gold changes below.
        SceneObject.Destroy(oldLabel.SceneObject);
        var label = MakeCounter();
        host.Step();
        // The new label is checked without stepping a frame, so the change must reach it through
        // the event.
        UserModel.Instance.Gold = 1500;

        Assert.Equal("1,500", label.Text);
        Assert.Equal("2,500", oldLabel.Text);
    }

    private static TextLabel MakeCounter()
    {
        var o = new SceneObject("Gold");
        // Kept inactive until goldText is set, so that User does not start without its label.
        o.SetActive(false);
        var label = o.AddComponent<TextLabel>();
        o.AddComponent<User>().goldText = label;
        o.SetActive(true);
        return label;
    }
}
