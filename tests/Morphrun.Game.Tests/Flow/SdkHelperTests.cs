/*
 * Checks SdkHelper as the bridge between the game's static report calls and the analytics and
 * social services. Reports made before the services are ready are queued, then sent in order once
 * an SdkHelper component has started and, on iOS, the tracking question has been answered. The
 * tests read the outcome from the service's Sent list and from analytics.jsonl in the test's data
 * folder. They also cover duplicate helpers after a scene reload, pausing when the game is hidden,
 * and a social service that fails to start.
 */
using Morphrun.Engine;

namespace Morphrun.Game.Tests.Flow;

public sealed class SdkHelperTests : FlowFixture
{
    /// <summary>
    /// Looked up on each access, so the tests use whichever service is current at that moment and
    /// not one kept from construction.
    /// </summary>
    private static AnalyticsService Analytics => AnalyticsService.Current;
    private static SocialService Social => SocialService.Current;

    private static SdkHelper AddHelper() => new SceneObject("SdkHelper").AddComponent<SdkHelper>();

    private static (ProgressionStatus, string, int?)[] Sent() =>
        Analytics.Sent.Select(r => (r.Status, r.Progression, r.Score)).ToArray();

    [Fact]
    public void Reports_made_before_initialisation_are_sent_first_and_in_order()
    {
        // No helper exists yet, so both reports can only be queued. The later one for level 4 goes
        // out directly and must land behind them.
        SdkHelper.OnGameStarted("3");
        SdkHelper.OnGameFinished(false, 0, "3");
        Assert.Equal(2, SdkHelper.QueuedEvents.Count);
        Assert.Empty(Analytics.Sent);

        AddHelper();
        host.Step();
        SdkHelper.OnGameFinished(true, 40, "4");

        Assert.Empty(SdkHelper.QueuedEvents);
        Assert.Equal(
            [(ProgressionStatus.Start, "3", null), (ProgressionStatus.Fail, "3", 0), (ProgressionStatus.Complete, "4", 40)],
            Sent());
        Assert.True(Analytics.UseBuildNumberFromAppVersion);

        var lines = File.ReadAllLines(Path.Combine(dataFolder, "analytics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["start", "fail", "complete"], lines.Select(l => l.GetProperty("status").GetString()));
        Assert.Equal(["3", "3", "4"], lines.Select(l => l.GetProperty("progression").GetString()));
        // A start has no score, and its line leaves the property out instead of writing null.
        Assert.False(lines[0].TryGetProperty("score", out _));
        Assert.Equal(40, lines[2].GetProperty("score").GetInt32());
        Assert.True(lines[2].TryGetProperty("time", out _));
    }

    /// <summary>
    /// Off iOS there is no question to answer, so the services start within the first frame with
    /// the tracking switches off. On iOS every answer starts them, but only Authorized turns the
    /// switches on.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, TrackingAnswer.NotDetermined, false)]
    [InlineData(true, TrackingAnswer.Restricted, false)]
    [InlineData(true, TrackingAnswer.Denied, false)]
    [InlineData(true, TrackingAnswer.Authorized, true)]
    public void Services_start_after_the_tracking_answer_and_follow_it(bool ios, TrackingAnswer? answer, bool switches)
    {
        // Has to be set before the helper runs its first frame, when it decides whether to ask for
        // tracking.
        Platform.IsIOS = ios;
        AddHelper();
        host.Step();
        Assert.Equal(ios, Analytics.TrackingRequestPending);
        if (answer is { } a)
        {
            // Made while the question is open, so it must wait in the queue; it is the one report
            // counted in Sent after the answer.
            SdkHelper.OnGameStarted("0");
            Assert.False(Analytics.IsInitialized);
            Assert.False(Social.IsInitialized);
            Assert.Empty(Analytics.Sent);
            // No frame is stepped after this, so the services must start and the queue must empty
            // within the call itself.
            Analytics.AnswerTracking(a);
        }

        Assert.True(Analytics.IsInitialized);
        Assert.True(Social.IsInitialized);
        Assert.Equal(1, Social.ActivationCount);
        Assert.Equal(ios ? 1 : 0, Analytics.Sent.Count);
        Assert.Equal(switches, Social.AdvertiserTrackingEnabled);
        Assert.Equal(switches, Social.AutoLogAppEventsEnabled);
        Assert.Equal(switches, Social.AdvertiserIdCollectionEnabled);
    }

    [Fact]
    public void The_copy_a_reload_brings_removes_itself()
    {
        // The scene's builder adds a helper on each load, just as a restart of the game would
        // bring a second one.
        host.World.Scenes.Register("main", _ => AddHelper());
        host.World.Scenes.LoadNow("main");
        host.Step();
        var first = SceneObject.Find("SdkHelper")!.GetComponent<SdkHelper>()!;

        Scenes.LoadAsync("main");
        host.Step(3);

        Assert.False(first.IsDestroyed);
        var all = host.World.Roots.Where(r => r.Name == "SdkHelper").ToArray();
        // The first helper outlives the reload and the newcomer's whole object is gone. The
        // activation count of 1 shows that the copy removed itself without starting the services
        // again.
        Assert.Equal([first.SceneObject], all);
        Assert.Equal(1, Social.ActivationCount);
    }

    [Fact]
    public void Hiding_the_game_stops_game_time()
    {
        AddHelper();
        host.Step();
        // Time.TimeScale changes inside the call, with no frame in between.
        Social.SetGameShown(false);
        Assert.Equal(0f, Time.TimeScale);
        Social.SetGameShown(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_failed_social_start_is_logged_and_analytics_goes_on()
    {
        // Set before the helper starts, since the start is attempted in the step below.
        Social.Unavailable = true;
        AddHelper();
        host.Step();
        Assert.Contains("Failed to Initialize the social SDK", log.Lines);
        Assert.True(Analytics.IsInitialized);
        Assert.Equal(0, Social.ActivationCount);
    }

    [Fact]
    public void Level_after_level_keeps_only_the_latest_events_in_memory_and_every_one_in_the_file()
    {
        AddHelper();
        host.Step();
        // Each level makes two reports, so this many levels produce twice what memory keeps and
        // the older half drops out.
        int levels = AnalyticsService.KeptInMemory;
        for (int level = 1; level <= levels; level++)
        {
            SdkHelper.OnGameStarted(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SdkHelper.OnGameFinished(true, level, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(AnalyticsService.KeptInMemory, Analytics.Sent.Count);
        // The first kept report is the start of level levels / 2 + 1. Level 129 therefore fits a
        // KeptInMemory of 256, and this text must change along with that constant.
        Assert.Equal((ProgressionStatus.Start, "129", (int?)null), Sent()[0]);
        Assert.Equal((ProgressionStatus.Complete, levels.ToString(System.Globalization.CultureInfo.InvariantCulture), (int?)levels), Sent()[^1]);
        Assert.Equal(2 * levels, File.ReadAllLines(Path.Combine(dataFolder, "analytics.jsonl")).Length);
    }
}
