/*
 * Loads the shipped widget templates and checks that their rows, labels and parts are wired the
 * way the code expects. Place clones a template by its resource path, under a canvas where the
 * widget is part of the interface. RankList's queue and GameController.ins are static, so the
 * setup and teardown reset them to keep one test from leaking into the next.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.UI;

/// <summary>The shipped templates of the rank list, the unlock bar and the furred sample creature work as loaded.</summary>
public sealed class ShippedWidgetTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.05f, width: 720, height: 1280);
    private readonly LogCapture log = new();

    public ShippedWidgetTests()
    {
        Log.ToStandardError = false;
        RankList.rankInfos.Clear();
    }

    public void Dispose()
    {
        RankList.rankInfos.Clear();
        GameController.ins = null;
        log.Dispose();
        host.Dispose();
    }

    private static SceneObject Place(string path, Transform? parent = null) =>
        SceneObject.Clone(ResourceStore.LoadRequired<SceneObject>(path), parent);

    [Fact]
    public void The_rank_list_template_has_five_rows_and_reveals_into_them()
    {
        RankList.AddRank(new RankInfo(2, "Me", 120));
        var list = Place("ui/RankList", Canvas.Create().Transform);
        // The entry was queued before the list existed, so these steps are enough for it to be
        // picked up.
        host.Step(2);
        Assert.Equal(5, list.Transform.ChildCount);
        var row = list.Transform.Find("ord2")!;
        Assert.Equal("Me", row.GetChildByName("nameText")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0f, list.Transform.Find("ord1")!.GetComponent<GroupOpacity>()!.Alpha);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_unlock_bar_template_fills_and_fits_an_atlas_icon()
    {
        var bar = Place("ui/UnlockPropBar", Canvas.Create().Transform).GetComponent<UIUnlockPropBar>()!;
        bar.SetPer(0f, 0.4f, "atlas:UI Sprite Atlas#icon_meadow");
        Assert.NotNull(bar.icon!.sprite);
        var size = bar.icon.LayoutRect.Size;
        // The icon is fitted so that its longer side measures 200, whatever the sprite's
        // proportions; the shorter side is left free.
        Assert.True(MathF.Max(size.X, size.Y) is > 199.9f and < 200.1f, $"icon box {size}");
        // The bar moves from 0 to 0.4 over time, so the label is read after 2.1 s, when it has
        // settled.
        host.RunSeconds(2.1f);
        Assert.Equal("40%", bar.perText!.Text);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_sample_creature_sets_its_fur_groups_and_bounds_from_its_template()
    {
        var c = new SceneObject("Controller");
        // The controller is needed only as the holder of the effect template, so its object stays
        // inactive and does not start a game.
        c.SetActive(false);
        GameController.ins = c.AddComponent<GameController>();
        GameController.ins.RemoveFurEffectTemplate = ResourceStore.LoadRequired<SceneObject>("Effect/_Fur_Remove");
        var fur = Place("items/fur_sample").GetComponent<ActorFurManager>()!;
        host.Step();
        // The groups hold 6 + 4 + 4 + 2 = 16 pieces, but the maximum is 14, because one group of
        // four counts as two pairs.
        Assert.Equal(6 + 4 + 2 + 2, fur.furCountMax);
        Assert.Equal((6, 4, 4, 2), (fur.backFur!.Length, fur.armLegFur!.Length, fur.handFur!.Length, fur.faceFur!.Length));
        Assert.InRange(fur.furCountCur, 3, 5);
        // Twenty is more than the maximum from any start between 3 and 5, so the removal that
        // follows does not depend on the starting count.
        fur.AddFur(20, 1);
        fur.RemoveFur(3, 1, true);
        host.Step();
        // Three units were removed but four effects appear, since the pair gives one for each of
        // its pieces.
        Assert.Equal(4, host.World.Roots.SelectMany(r => r.GetComponentsInChildren<ParticleAutoDestroy>(true)).Count());   // 2 face + 1 pair
        host.RunSeconds(1.5f);
        Assert.Empty(host.World.Roots.SelectMany(r => r.GetComponentsInChildren<ParticleAutoDestroy>(true)));
        Assert.Empty(log.Errors);
    }
}
