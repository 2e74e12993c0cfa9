/*
 * Covers the two ways a render scale is set, by command line or stored setting, and the governor
 * that adjusts it automatically. Parsing and choosing are checked by value and by message, with
 * bad input an error on the command line but only a log line when stored. The governor is fed
 * frame times in milliseconds directly, so no window or clock is involved, and its own constants
 * set how many frames each phase lasts.
 */
using Morphrun.Desktop.Rendering;
using Morphrun.Engine;

namespace Morphrun.Desktop.Tests;

public sealed class RenderScaleTests
{
    [Theory]
    [InlineData("auto", true, 1f)]
    [InlineData("AUTO", true, 1f)]
    [InlineData("0.5", false, 0.5f)]
    [InlineData("0.75", false, 0.75f)]
    [InlineData("1", false, 1f)]
    public void A_scale_from_the_command_line_is_a_number_from_a_half_to_one_or_auto(string text, bool automatic, float value)
    {
        var o = LaunchOptions.Parse(["--render-scale", text]);

        Assert.Equal(new RenderScale(automatic, value), o.RenderScale);
    }

    [Theory]
    [InlineData("0.49")]
    [InlineData("1.5")]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("NaN")]
    [InlineData("half")]
    public void A_scale_outside_its_range_on_the_command_line_is_a_usage_error(string text)
    {
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(["--render-scale", text]));

        Assert.StartsWith("--render-scale: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("0.5 to 1, or auto", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", true, 1f, false)]
    [InlineData("0.625", false, 0.625f, false)]
    [InlineData("3", true, 1f, true)]
    [InlineData("fast", true, 1f, true)]
    public void A_stored_scale_that_does_not_fit_falls_back_to_auto_with_a_log_line(string stored, bool automatic, float value, bool logged)
    {
        using var log = new LogCapture();

        // Null means that the command line gave no scale, which leaves the stored text to decide.
        Assert.Equal(new RenderScale(automatic, value), RenderScale.Choose(null, stored));
        // An empty setting counts as not set and gives auto without a log line; only text that was
        // set and cannot be used is reported.
        Assert.Equal(logged, log.Lines.Any(l => l.StartsWith("Stored setting renderScale: ", StringComparison.Ordinal) && l.EndsWith("using auto", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_command_line_wins_over_the_stored_setting()
    {
        Assert.Equal(RenderScale.Fixed(0.5f), RenderScale.Choose(RenderScale.Fixed(0.5f), "auto"));
    }

    private static void Run(RenderScaleGovernor g, int frames, double ms)
    {
        for (int i = 0; i < frames; i++) g.Frame(ms);
    }

    [Fact]
    public void The_automatic_scale_steps_down_while_frames_run_over_budget_and_not_below_its_floor()
    {
        var g = new RenderScaleGovernor();
        // A full window just inside the budget must leave the scale alone.
        Run(g, RenderScaleGovernor.Window, 16.6);
        Assert.Equal(1f, g.Scale);

        Run(g, RenderScaleGovernor.Window, 24);
        Assert.Equal(1f - RenderScaleGovernor.Step, g.Scale);

        // Twenty slow windows are far more than the steps left to the floor, so the scale must
        // stop there and not go on falling.
        Run(g, RenderScaleGovernor.Window * 20, 40);
        Assert.Equal(RenderScale.Min, g.Scale);
    }

    [Fact]
    public void A_few_hitches_do_not_lower_the_scale()
    {
        var g = new RenderScaleGovernor();
        // One frame in ten takes 120 ms and the rest 10, a mean of 21 ms. That is over budget, so
        // a governor judging by the average would step down here.
        for (int i = 0; i < RenderScaleGovernor.Window * 10; i++) g.Frame(i % 10 == 0 ? 120 : 10);

        Assert.Equal(1f, g.Scale);
    }

    [Fact]
    public void After_a_calm_stretch_it_tries_a_step_up_and_a_step_that_does_not_hold_waits_twice_as_long()
    {
        var g = new RenderScaleGovernor(0.75f);
        // Stops one window short of the first probe, to show that the raise does not come early.
        Run(g, RenderScaleGovernor.FirstProbeFrames - RenderScaleGovernor.Window, 16.6);
        Assert.Equal(0.75f, g.Scale);
        Run(g, RenderScaleGovernor.Window, 16.6);
        Assert.Equal(0.875f, g.Scale);

        Run(g, RenderScaleGovernor.Window, 25); // the raise brought overruns back
        Assert.Equal(0.75f, g.Scale);
        // After the failed raise the wait is doubled: one probe length leaves the scale at 0.75,
        // and the second brings the next try.
        Run(g, RenderScaleGovernor.FirstProbeFrames, 16.6);
        Assert.Equal(0.75f, g.Scale);
        Run(g, RenderScaleGovernor.FirstProbeFrames, 16.6);
        Assert.Equal(0.875f, g.Scale);
    }
}
