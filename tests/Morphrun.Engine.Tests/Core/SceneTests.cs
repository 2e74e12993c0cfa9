/*
 * Checks scene replacement, lookup by name and the ranges of the seeded random source. The scene
 * tests register builders on the host's world and load through the static Scenes class, which acts
 * on that same world; a queued load takes effect only when the host steps. Marker counts its
 * OnCreate calls, which shows whether an object was kept or made again.
 */
namespace Morphrun.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private sealed class Marker : Behaviour
    {
        public int creates;
        protected override void OnCreate() => creates++;
    }

    [Fact]
    public void An_asynchronous_load_replaces_the_scene_at_the_end_of_a_later_frame_and_survivors_stay()
    {
        int builds = 0;
        host.World.Scenes.Register("main", _ =>
        {
            builds++;
            new SceneObject("level").AddComponent<Marker>();
        });
        host.World.Scenes.LoadNow("main");
        var survivor = new SceneObject("keeper");
        var keep = survivor.AddComponent<Marker>();
        // This call is what exempts the keeper from the replacement that destroys the old level.
        SceneObject.KeepAcrossLoads(survivor);
        var old = SceneObject.Find("level")!;

        var op = Scenes.LoadAsync("main");
        bool completed = false;
        // Subscribed before the step, because the operation completes inside it.
        op.Completed += _ => completed = true;
        Assert.False(op.IsDone);
        Assert.Equal(1, builds);

        host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.True(old.IsDestroyed);
        var fresh = SceneObject.Find("level")!;
        Assert.NotSame(old, fresh);
        Assert.False(survivor.IsDestroyed);
        // Still 1: the keeper was carried over and not created again, while the builder has run
        // once for each of the two loads.
        Assert.Equal(1, keep.creates);
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Loading_an_unknown_scene_reports_an_error_and_keeps_the_scene()
    {
        using var log = new LogCapture();
        var o = new SceneObject("stay");
        var op = Scenes.LoadAsync("nowhere");
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.False(o.IsDestroyed);
        Assert.Contains(log.Errors, e => e.Message.Contains("nowhere"));
    }

    [Fact]
    public void Find_sees_only_active_objects()
    {
        var a = new SceneObject("x");
        a.SetActive(false);
        Assert.Null(SceneObject.Find("x"));
        a.SetActive(true);
        Assert.Same(a, SceneObject.Find("x"));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    public void Integer_ranges_exclude_the_upper_bound_and_seeds_repeat(int min, int max)
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        // Collects the distinct results. 2000 draws over 10 possible values should hit all of
        // them; for -5 to 5 the set ends up holding -5 through 4.
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            var v = a.Range(min, max);
            Assert.Equal(v, b.Range(min, max));
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
        // An empty range gives back its lower bound instead of failing.
        Assert.Equal(3, a.Range(3, 3));
    }

    [Fact]
    public void Float_ranges_include_both_ends()
    {
        var r = new RandomSource(1);
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Range(2f, 3f), 2f, 3f);
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
    }
}
