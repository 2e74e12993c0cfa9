/*
 * Loads each named ground group straight from the resource store, without placing it in a world,
 * and checks its coins: how many, in one lane, clear of both ends, and with the height, layer,
 * trigger and value expected.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.UI;

public sealed class ShippedCoinsTests : FlowFixture
{
    [Theory]
    [InlineData("straight_10", 3)]
    [InlineData("straight_20", 8)]
    [InlineData("straight_30", 13)]
    [InlineData("turn_left", 0)]
    [InlineData("finish", 0)]
    public void Coin_rows_hold_one_lane_well_inside_their_group(string group, int count)
    {
        var root = ResourceStore.Load<SceneObject>("groups/g_" + group)!;
        var end = Common.seekChildByName(root.Transform, "EP")!.LocalPosition.Z;
        var coins = root.GetComponentsInChildren<Coin>(includeInactive: true);

        Assert.Equal(count, coins.Length);
        // DefaultIfEmpty gives a group without coins a single X of 0, so the one-lane check also
        // passes for a count of 0.
        Assert.Single(coins.Select(c => c.Transform.Position.X).Distinct().DefaultIfEmpty(0f));
        foreach (var coin in coins)
        {
            var p = coin.Transform.Position;
            // Coins keep 3 units away from z = 0 and from the group's "EP" child.
            Assert.InRange(p.Z, 3f, end - 3f);
            Assert.InRange(MathF.Abs(p.X), 0f, 1.5f);
            Assert.Equal(1f, p.Y);
            Assert.Equal("Item", Layers.NameOf(coin.SceneObject.Layer));
            Assert.True(coin.GetComponent<SphereVolume>()!.isTrigger);
            Assert.Equal(5, coin.value);
        }
    }
}
