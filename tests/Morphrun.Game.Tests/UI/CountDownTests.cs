/*
 * Runs a countdown on the headless host and compares what it showed, and when, with the expected
 * sequence. The constructor builds the countdown with its image and hooks Note in before the
 * frames; Note turns drops of the image's alpha into entries of `shown`, and Done adds the
 * callback's time to `completed`. Both measure from `started`, so a test sets it just before
 * launching if it reads the times.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.UI;

public sealed class CountDownTests : UIKit
{
    private readonly CountDown countDown;
    private readonly Image image;
    private readonly List<(string sprite, float at)> shown = [];
    private readonly List<float> completed = [];
    private float started;

    public CountDownTests()
    {
        var o = Element("CountDown", canvas.Transform, new Vector2(300, 300));
        countDown = o.AddComponent<CountDown>();
        countDown.ui = atlas;
        image = Element("CountImage", o.Transform, new Vector2(128, 128)).AddComponent<Image>();
        host.BeforeFrame += _ => Note();
    }

    /// <summary>
    /// Starting at 1 lets the first image count too, since its fade from 0 is then a drop.
    /// </summary>
    private float lastAlpha = 1f;

    // Every new image starts its fade from 0, so a drop of the alpha marks the next image.
    private void Note()
    {
        if (image.IsDestroyed) return;
        // A drop from 1 to 0.1 gives 0.3 < 1 and is recorded; a rise from 0.3 to 0.4 gives 0.6 and
        // is not.
        if (image.sprite is { } sprite && image.Alpha + 0.2f < lastAlpha) shown.Add((sprite.Name, Time.Now - started));
        lastAlpha = image.Alpha;
    }

    private void Done() => completed.Add(Time.Now - started);

    [Fact]
    public void The_countdown_hides_itself_counts_three_two_one_go_and_calls_back_at_two_seconds()
    {
        Assert.False(countDown.SceneObject.ActiveSelf);
        host.Step();
        started = Time.Now;
        countDown.StartCountDown(Done);
        Assert.True(countDown.SceneObject.ActiveSelf);
        host.RunSeconds(2.2f);

        Assert.Equal(["ui_three", "ui_two", "ui_one", "ui_go"], shown.Select(s => s.sprite));
        float[] expected = [0f, 0.5f, 1.0f, 1.5f];
        for (int i = 0; i < 4; i++) Approx.Equal(expected[i], shown[i].at, 0.06f);
        Approx.Equal(2.0f, Assert.Single(completed), 0.06f);
        Assert.False(countDown.SceneObject.ActiveSelf);
        // The image was made 128 by 128, so this size shows that the countdown resized it.
        Assert.Equal(new Vector2(192, 128), image.LayoutRect.Size);
    }

    /// <summary>
    /// At half a second an image, the start at 5 needs 3 s, which fits into the 3.5 s run. Starts
    /// of 0 and -2 show one image and never call back.
    /// </summary>
    [Theory]
    [InlineData(0, "ui_go")]
    [InlineData(-2, "one")]
    [InlineData(5, "one,one,ui_three,ui_two,ui_one,ui_go")]
    public void The_timed_routine_counts_down_from_its_start_and_calls_back_only_after_reaching_go(int time, string sprites)
    {
        host.Step();
        // The countdown has hidden itself, so it is activated by hand before its routine is
        // started.
        countDown.SceneObject.SetActive(true);
        started = Time.Now;
        countDown.StartRoutine(countDown.StartCountDown(time, Done));
        host.RunSeconds(3.5f);

        Assert.Equal(sprites, string.Join(",", shown.Select(s => s.sprite)));
        Assert.Equal(time >= 1 ? 1 : 0, completed.Count);
        Assert.True(countDown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_count_image_the_countdown_says_so_and_the_game_goes_on()
    {
        SceneObject.DestroyImmediate(image.SceneObject);
        host.Step();
        countDown.StartCountDown(Done);
        host.RunSeconds(2.2f);
        Assert.Empty(completed);
        Assert.Contains(log.Errors, e => e.Message.Contains("\"CountImage\"", StringComparison.Ordinal));
    }
}
