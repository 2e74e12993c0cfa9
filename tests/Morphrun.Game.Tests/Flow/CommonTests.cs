/*
 * Tests the shared helpers: the seeded random generator, material rendering modes, child search,
 * singletons and delayed calls. The generator keeps its state in the static Common.mSeed, so each
 * random test sets the seed first and can then check the exact values or whether the seed moved.
 * The small nested types at the end serve only the singleton, factory and delay tests.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game.Tests.Flow;

public sealed class CommonTests : FlowFixture
{
    /// <summary>
    /// Each draw multiplies the seed by 16807, and the result is the new seed modulo max: seed 1
    /// becomes 16807 and yields 807. Seed 0 stays 0 for good. Seed 127773 gives the intermediate
    /// -2836, which becomes 2836 and so yields 836.
    /// </summary>
    [Theory]
    [InlineData(1, 1000, new[] { 16807, 282475249, 1622650073, 984943658, 1144108930 }, new[] { 807, 249, 73, 658, 930 })]
    [InlineData(0, 1000, new[] { 0, 0, 0 }, new[] { 0, 0, 0 })]
    // A negative intermediate is negated, not wrapped by the modulus.
    [InlineData(127773, 1000, new[] { 2836, 47664652, 88405833 }, new[] { 836, 652, 833 })]
    public void Random_generator_follows_its_sequence(int seed, int max, int[] seeds, int[] values)
    {
        Common.SetRandomSeed(seed);
        for (int i = 0; i < seeds.Length; i++)
        {
            Assert.Equal(values[i], Common.GetRandomNum(max));
            Assert.Equal(seeds[i], Common.mSeed);
        }
    }

    /// <summary>
    /// The upper bound is exclusive and swapped bounds are put in order, so both 3, 7 and 7, 3 give
    /// 3 to 6. Equal bounds return that value.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, 5)]
    [InlineData(7, 3, 3, 6)]
    [InlineData(3, 7, 3, 6)]
    [InlineData(-4, 4, -4, 3)]
    public void GetRandomNumEx_stays_within_its_bounds(int min, int max, int lo, int hi)
    {
        Common.SetRandomSeed(1);
        for (int i = 0; i < 200; i++)
            Assert.InRange(Common.GetRandomNumEx(min, max), lo, hi);
        // Equal bounds must not consume a draw, so the seed is still 1 after 200 calls.
        if (min == max) Assert.Equal(1, Common.mSeed);
    }

    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(-2_000_000_000, 2_000_000_000)]
    public void GetRandomNumEx_over_a_range_wider_than_an_int_spreads_over_it(int min, int max)
    {
        Common.SetRandomSeed(1);
        // The bounds are widened to long because their distance, up to 4294967295, does not fit an
        // int.
        long lo = Math.Min(min, max), hi = Math.Max(min, max);
        var drawn = Enumerable.Range(0, 400).Select(_ => (long)Common.GetRandomNumEx(min, max)).ToArray();

        Assert.All(drawn, v => Assert.InRange(v, lo, hi - 1));
        Assert.True(drawn.Distinct().Count() > 390, "the draws repeat");
        // Values must turn up in both the lowest and the highest quarter. For bounds of two
        // thousand million either side of zero, that means below and above one thousand million.
        Assert.Contains(drawn, v => v < lo + (hi - lo) / 4);
        Assert.Contains(drawn, v => v > hi - (hi - lo) / 4);
    }

    /// <summary>
    /// The argument is rejected before the generator moves, so a failed call leaves the sequence as
    /// it was.
    /// </summary>
    [Fact]
    public void GetRandomNum_of_zero_is_refused_without_advancing_the_seed()
    {
        Common.SetRandomSeed(1);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Common.GetRandomNum(0));
        Assert.Equal("max", e.ParamName);
        Assert.Equal(1, Common.mSeed);
    }

    /// <summary>
    /// Fade and Transparent share queue, depth writing and destination factor; they differ in
    /// source factor and in which keyword is on. No mode has more than one of the three keywords
    /// on.
    /// </summary>
    [Theory]
    [InlineData(RenderingMode.Opaque, "", 1, 0, 1, false, false, false, -1)]
    [InlineData(RenderingMode.Cutout, "TransparentCutout", 1, 0, 1, true, false, false, 2450)]
    [InlineData(RenderingMode.Fade, "Transparent", 5, 10, 0, false, true, false, 3000)]
    [InlineData(RenderingMode.Transparent, "Transparent", 1, 10, 0, false, false, true, 3000)]
    public void SetRenderingMode_sets_blending_keywords_and_queue(RenderingMode mode, string renderType, int src, int dst,
                                                                 int zWrite, bool alphaTest, bool alphaBlend, bool premultiply, int queue)
    {
        var m = new Material();
        // Start from the opposite state so that every column must be written.
        Common.SetRenderingMode(m, mode == RenderingMode.Fade ? RenderingMode.Cutout : RenderingMode.Fade);
        Common.SetRenderingMode(m, mode);
        Assert.Equal((float)mode, m.GetFloat(Material.ModeProperty));
        Assert.Equal(renderType, m.GetTag("RenderType"));
        Assert.Equal((src, dst, zWrite), (m.GetInt(Material.SrcBlendProperty), m.GetInt(Material.DstBlendProperty), m.GetInt(Material.ZWriteProperty)));
        Assert.Equal((alphaTest, alphaBlend, premultiply),
            (m.IsKeywordEnabled(Material.AlphaTestKeyword), m.IsKeywordEnabled(Material.AlphaBlendKeyword), m.IsKeywordEnabled(Material.AlphaPremultiplyKeyword)));
        Assert.Equal(queue, m.RenderQueue);
    }

    [Fact]
    public void Search_prefers_a_direct_child_over_a_deeper_match()
    {
        // The tree is root with A and SP as children, and a second SP below A and B. A plain
        // depth-first search would meet the nested one first, since A comes before the direct
        // child.
        var root = new SceneObject("root");
        var first = new SceneObject("A");
        first.Transform.SetParent(root.Transform);
        new SceneObject("B").Transform.SetParent(first.Transform);
        new SceneObject("SP").Transform.SetParent(first.Transform.GetChild(0));
        var second = new SceneObject("SP");
        second.Transform.SetParent(root.Transform);

        Assert.Same(second.Transform, Common.seekChildByName(root.Transform, "SP"));
        Assert.Same(second.Transform, root.Transform.GetChildByName("SP"));
        Assert.Null(Common.seekChildByName(root.Transform, "root"));
        Assert.Null(Common.seekChildByName(root.Transform, "Y"));
        // A transform without children gives null, not an empty list, so callers must check before
        // looping.
        Assert.Null(Common.getChilds(second.Transform));
        Assert.Equal([first.Transform, second.Transform], Common.getChilds(root.Transform)!);
    }

    [Fact]
    public void Singleton_is_made_once_until_disposed()
    {
        var a = Counted.Instance;
        Assert.Same(a, Counted.Instance);
        Assert.Equal(1, Counted.Inits);
        // Disposing drops the held instance, so the next access builds and initialises a new one.
        a.Dispose();
        Assert.NotSame(a, Counted.Instance);
        Assert.Equal(2, Counted.Inits);

        var e = Assert.Throws<InvalidOperationException>(() => ObjectFactory.CreateNonPublicConstructorObject<PublicOnly>());
        Assert.Equal("Non-Public Constructor() not found! in " + typeof(PublicOnly).FullName, e.Message);
    }

    [Fact]
    public void Delay_of_zero_calls_back_in_the_next_frame_and_not_after_deactivation()
    {
        var o = new SceneObject("o");
        var b = o.AddComponent<Probe>();
        int calls = 0, cancelled = 0;
        // Even a delay of zero does not call back inside Delay itself; the callback waits for the
        // next frame.
        b.Delay(0f, () => calls++);
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);

        // The object is switched off before any frame passes, and the full second then runs well
        // beyond the half-second due time.
        b.Delay(0.5f, () => cancelled++);
        o.SetActive(false);
        host.RunSeconds(1f);
        Assert.Equal(0, cancelled);
    }

    private sealed class Counted : Singleton<Counted>
    {
        public static int Inits;
        private Counted() { }
        public override void OnSingletonInit() => Inits++;
    }

    /// <summary>
    /// Its implicit constructor is public, which is the case the factory refuses.
    /// </summary>
    public sealed class PublicOnly { }

    public sealed class Probe : Behaviour { }
}
