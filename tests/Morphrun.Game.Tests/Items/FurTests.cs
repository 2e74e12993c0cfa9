/*
 * Tests ActorFurManager, which shows and hides fur pieces in four groups: back, arms and legs,
 * hands and face. Character builds an owner with the wanted group sizes and steps once so that its
 * start-up has run; tests then call AddFur and RemoveFur and compare counts with the pieces that
 * are active. Controller supplies the puff effect through the static GameController.ins, which
 * Dispose clears again. Counts are in units, and a hand unit is a pair of entries.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Items;

public sealed class FurTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the start count test replaces the host for each seed. Dispose then
    /// closes the last one.
    /// </summary>
    private HeadlessHost host = new(frameTime: 0.05f);
    private readonly LogCapture log = new();
    private SceneObject? effect;

    public FurTests() => Log.ToStandardError = false;

    public void Dispose()
    {
        // The static outlives the test, so without this the next one could find a controller from
        // a world already disposed.
        GameController.ins = null;
        log.Dispose();
        host.Dispose();
    }

    /// <summary>A character with the given group sizes (hand entries, not pairs), each piece a tuft with one child.</summary>
    private ActorFurManager Character(int back, int armLeg, int hand, int face, int min = 0, int max = 0, bool withEffect = true)
    {
        if (withEffect) Controller();
        var o = new SceneObject("Character");
        // Held inactive until the groups and start bounds are set, since start-up reads them. The
        // step after activation lets start-up finish, so callers can read the counts at once.
        o.SetActive(false);
        var fur = o.AddComponent<ActorFurManager>();
        fur.backFur = Pieces(o, "back", back);
        fur.armLegFur = Pieces(o, "armLeg", armLeg);
        fur.handFur = Pieces(o, "hand", hand);
        fur.faceFur = Pieces(o, "face", face);
        fur.initFurCountRandomMin = min;
        fur.initFurCountRandomMax = max;
        o.SetActive(true);
        host.Step();
        return fur;
    }

    private static Transform[] Pieces(SceneObject owner, string name, int n)
    {
        var r = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var piece = new SceneObject($"{name}{i}");
            piece.Transform.SetParent(owner.Transform, false);
            piece.Transform.LocalPosition = new Vector3(i, 1, 0);
            // The child is what the rotation test reads through GetChild(0); the piece itself only
            // carries position and the active flag.
            new SceneObject("tuft").Transform.SetParent(piece.Transform, false);
            r[i] = piece.Transform;
        }
        return r;
    }

    private void Controller()
    {
        effect = SceneObject.CreateInert("FurPuff");
        var ps = effect.AddComponent<ParticleEmitter>();
        ps.looping = false;
        ps.duration = 0.3f;
        ps.startLifetime = 0.5f;
        var c = new SceneObject("Controller");
        // The controller's object stays inactive, so ins is set by hand. A puff made from the
        // effect emits for 0.3 s and its particles live 0.5 s, about 0.8 s in all.
        c.SetActive(false);
        GameController.ins = c.AddComponent<GameController>();
        GameController.ins.RemoveFurEffectTemplate = effect;
    }

    /// <summary>
    /// Counts entries, not units, so a shown hand pair adds 2. A null group throws.
    /// </summary>
    private static int Shown(Transform[]? group) => group!.Count(t => t.SceneObject.ActiveSelf);

    /// <summary>
    /// The template is built without ParticleAutoDestroy, so it is not counted itself; a puff gets
    /// the component when it is made.
    /// </summary>
    private int Puffs() => host.World.Roots.SelectMany(r => r.GetComponentsInChildren<ParticleAutoDestroy>(true)).Count();

    [Fact]
    public void Adding_five_to_the_back_alone_shows_its_three_hidden_entries_and_drops_the_rest()
    {
        var fur = Character(back: 3, armLeg: 2, hand: 2, face: 1);
        // The second argument selects the groups: 0 touches the back alone, 1 runs through all
        // four in order.
        fur.AddFur(5, 0);
        Assert.Equal(3, Shown(fur.backFur));
        Assert.Equal(0, Shown(fur.armLegFur) + Shown(fur.handFur) + Shown(fur.faceFur));
        Assert.Equal(3, fur.furCountCur);
        Assert.Equal(3, fur.backFurIndex);
    }

    [Theory]
    [InlineData(7, 7)]      // exactly what is hidden
    [InlineData(50, 7)]     // more: every piece shows and the rest is dropped
    [InlineData(4, 4)]      // back 2, arm/leg 1, one hand pair: the face waits
    public void Adding_fills_back_then_arms_and_legs_then_hands_then_face(int count, int shownUnits)
    {
        var fur = Character(back: 2, armLeg: 1, hand: 4, face: 2);
        // Units are 2 back + 1 arm/leg + 4 / 2 hand pairs + 2 face = 7. A count of 4 spends 2 + 1
        // on the first groups and its last unit on one hand pair, which shows 2 hand entries.
        Assert.Equal(7, fur.furCountMax);
        fur.AddFur(count, 1);
        Assert.Equal(shownUnits, fur.furCountCur);
        Assert.Equal(2, Shown(fur.backFur));
        Assert.Equal(1, Shown(fur.armLegFur));
        Assert.Equal(count >= 7 ? 4 : 2, Shown(fur.handFur));
        Assert.Equal(count >= 7 ? 2 : 0, Shown(fur.faceFur));
    }

    [Fact]
    public void A_hand_pair_is_one_unit_and_two_entries()
    {
        var fur = Character(back: 0, armLeg: 0, hand: 4, face: 0);
        fur.AddFur(1, 1);
        Assert.Equal(1, fur.furCountCur);
        // The index moves by entries while furCountCur moves by units, so one pair gives 2 and 1.
        Assert.Equal(2, fur.handFurIndex);
        Assert.True(fur.handFur![0].SceneObject.ActiveSelf && fur.handFur[1].SceneObject.ActiveSelf);
        Assert.False(fur.handFur[2].SceneObject.ActiveSelf || fur.handFur[3].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Removing_with_another_type_hides_back_entries_only()
    {
        var fur = Character(back: 3, armLeg: 2, hand: 2, face: 1);
        fur.AddFur(100, 1);
        // Full is 3 + 2 + 1 + 1 = 7 units. Two leave the back, so 5 units remain.
        fur.RemoveFur(2, 0, false);
        Assert.Equal(1, Shown(fur.backFur));
        Assert.True(fur.backFur![0].SceneObject.ActiveSelf);   // the last shown goes first
        Assert.Equal(2 + 2 + 1, Shown(fur.armLegFur) + Shown(fur.handFur) + Shown(fur.faceFur));
        Assert.Equal(5, fur.furCountCur);
    }

    [Fact]
    public void Removing_three_empties_the_face_then_both_hand_pairs_with_five_puffs()
    {
        var fur = Character(back: 2, armLeg: 2, hand: 4, face: 1);
        fur.AddFur(100, 1);
        // Three units are the face piece and two hand pairs, which is 1 + 4 = 5 entries, and each
        // entry gets its own puff. Of the 7 units at the start, 4 remain.
        fur.RemoveFur(3, 1, true);
        Assert.Equal(0, Shown(fur.faceFur) + Shown(fur.handFur));
        Assert.Equal(4, Shown(fur.backFur) + Shown(fur.armLegFur));
        Assert.Equal(4, fur.furCountCur);
        Assert.Equal(5, Puffs());
        // Each puff sits where its piece was and rides with the piece's parent.
        var puff = fur.SceneObject.Transform.Children.Select(c => c.SceneObject).First(o => o.GetComponent<ParticleAutoDestroy>() is not null);
        Assert.Contains(fur.handFur!.Concat(fur.faceFur!), t => t.Position == puff.Transform.Position);
        // Two seconds, well past the 0.8 s that a puff needs.
        host.Step(40);
        Assert.Equal(0, Puffs());   // gone with their particles
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Counts_of_zero_or_less_change_nothing(bool add)
    {
        var fur = Character(back: 2, armLeg: 1, hand: 2, face: 1);
        // Starting with two units shown leaves room both to add and to remove, so a wrongly
        // handled count would change something.
        fur.AddFur(2, 1);
        if (add) { fur.AddFur(0, 1); fur.AddFur(-3, 1); }
        else { fur.RemoveFur(0, 1, true); fur.RemoveFur(-1, 0, true); }
        Assert.Equal(2, fur.furCountCur);
        Assert.Equal(2, Shown(fur.backFur));
        Assert.Equal(0, Puffs());
    }

    [Fact]
    public void The_back_is_the_last_group_to_empty()
    {
        var fur = Character(back: 2, armLeg: 2, hand: 2, face: 2);
        fur.AddFur(100, 1);
        // The start count is read once, and each pass removes one unit. Back fur must still be
        // there before every removal, including the last.
        for (int left = fur.furCountCur; left > 0; left--)
        {
            Assert.True(fur.IsHaveBackFur());
            fur.RemoveFur(1, 1, false);
        }
        Assert.False(fur.IsHaveBackFur());
        Assert.Equal(0, fur.furCountCur);
    }

    [Fact]
    public void Start_counts_from_bounds_3_and_6_are_3_4_or_5()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            // Each seed gets its own world, and the old host is closed before the next one opens.
            host.Dispose();
            host = new HeadlessHost(seed: seed, frameTime: 0.05f);
            var fur = Character(back: 4, armLeg: 4, hand: 0, face: 0, min: 3, max: 6);
            seen.Add(fur.furCountCur);
            Assert.Equal(fur.furCountCur, Shown(fur.backFur) + Shown(fur.armLegFur));
        }
        // The upper bound is exclusive, so 6 must not appear; the 40 seeds together must produce
        // all three allowed counts.
        Assert.Equal([3, 4, 5], seen.Order());
    }

    [Fact]
    public void A_start_count_of_zero_hides_every_piece()
    {
        var fur = Character(back: 2, armLeg: 2, hand: 2, face: 2);
        Assert.Equal(0, fur.furCountCur);
        Assert.False(fur.IsHaveBackFur());
        Assert.Equal(0, Shown(fur.backFur) + Shown(fur.armLegFur) + Shown(fur.handFur) + Shown(fur.faceFur));
        // With both start bounds at 0 nothing shows, yet the maximum still counts hidden units: 2
        // + 2 + 1 + 2 = 7.
        Assert.Equal(7, fur.furCountMax);
    }

    [Fact]
    public void Back_and_arm_leg_tufts_turn_by_the_game_generator_and_hands_and_face_do_not()
    {
        Common.SetRandomSeed(1);
        var fur = Character(back: 2, armLeg: 1, hand: 2, face: 1);
        // Seeding again with the same value replays the draws that start-up used. The three
        // expected angles are therefore in the order of two back tufts, then one arm/leg tuft; an
        // extra draw before them would break the match.
        Common.SetRandomSeed(1);
        float[] expected = [.. Enumerable.Range(0, 3).Select(_ => (float)Common.GetRandomNumEx(-75, 75))];
        var turned = fur.backFur!.Concat(fur.armLegFur!).Select(t => t.GetChild(0).LocalEulerAngles.Y).ToArray();
        // Angles are drawn from -75 to 75 but read back from 0 to 360, so -30 is compared as 330.
        for (int i = 0; i < 3; i++) Assert.Equal((expected[i] + 360f) % 360f, turned[i], 2);
        Assert.All(fur.handFur!.Concat(fur.faceFur!), t => Assert.Equal(0f, t.GetChild(0).LocalEulerAngles.Y, 3));
    }

    [Fact]
    public void A_template_with_an_absent_group_or_an_odd_hand_group_is_mended_and_named()
    {
        Controller();
        // Built by hand because Character fills every group. Here the arm/leg and face groups stay
        // null, and the third hand entry has no partner.
        var o = new SceneObject("Cat");
        o.SetActive(false);
        var fur = o.AddComponent<ActorFurManager>();
        fur.backFur = Pieces(o, "back", 2);
        fur.handFur = Pieces(o, "hand", 3);
        o.SetActive(true);
        host.Step();
        fur.AddFur(10, 1);
        Assert.Equal(3, fur.furCountCur);   // two back pieces and one hand pair
        Assert.Contains(log.Errors, e => e.Message.Contains("Cat") && e.Message.Contains("armLegFur"));
        Assert.Contains(log.Errors, e => e.Message.Contains("Cat") && e.Message.Contains("handFur"));
    }

    [Fact]
    public void More_than_a_hundred_units_are_named_and_the_game_goes_on()
    {
        var fur = Character(back: 101, armLeg: 0, hand: 0, face: 0);
        Assert.Contains(log.Errors, e => e.Message.Contains("Character") && e.Message.Contains("101 fur units"));
        // The limit only reports: the count is not cut to 100, and adding still works.
        Assert.Equal(101, fur.furCountMax);
        fur.AddFur(1, 1);
        Assert.True(fur.IsHaveBackFur());
    }

    [Fact]
    public void Without_an_effect_template_fur_is_still_removed_and_the_fault_is_said_once()
    {
        // No controller is made, so the effect cannot be found. Three pieces are removed with the
        // effect asked for, yet only one error may be logged.
        var fur = Character(back: 3, armLeg: 0, hand: 0, face: 0, withEffect: false);
        fur.AddFur(3, 1);
        fur.RemoveFur(3, 1, true);
        Assert.Equal(0, fur.furCountCur);
        Assert.Single(log.Errors, e => e.Message.Contains("RemoveFurEffectTemplate"));
    }
}
