using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>
/// Starts the analytics and social services once per run and reports level progression. On iOS
/// both wait for the user's tracking answer. Reports made before the analytics service is ready
/// are queued and sent in order once it is.
/// </summary>
public class SdkHelper : Behaviour, ITrackingListener
{
    /// <summary>An event for the analytics service.</summary>
    public abstract class AnalyticsEvent
    {
        public abstract void Track();
    }

    public class ProgressEvent : AnalyticsEvent
    {
        public ProgressionStatus status;
        public string progress = "";
        public int? score;

        public override void Track()
        {
            var analytics = AnalyticsService.Current;
            if (score is { } s) analytics.AddProgressionEvent(status, progress, s);
            else analytics.AddProgressionEvent(status, progress);
        }
    }

    /// <summary>The analytics service's own scene object, cloned at start (none is needed on the desktop).</summary>
    public SceneObject? analyticsTemplate;

    public bool isATTAuthorized;

    public static readonly Queue<AnalyticsEvent> QueuedEvents = new();
#pragma warning disable IDE1006 // the design's name
    private static bool _isInitAnalytics;
#pragma warning restore IDE1006

    protected override void OnStart()
    {
        // The copy that a scene reload brings: the first one lives on.
        if (_isInitAnalytics)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var analytics = AnalyticsService.Current;
        analytics.UseBuildNumberFromAppVersion = true;
        if (analyticsTemplate is not null) SceneObject.Clone(analyticsTemplate);
        if (Platform.IsIOS)
        {
            analytics.RequestTrackingAuthorization(this);
        }
        else
        {
            InitAnalytics();
            InitSocial();
        }
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    public void TrackingListenerNotDetermined() => InitBoth();
    public void TrackingListenerRestricted() => InitBoth();
    public void TrackingListenerDenied() => InitBoth();

    public void TrackingListenerAuthorized()
    {
        isATTAuthorized = true;
        InitBoth();
    }

    private void InitBoth()
    {
        InitAnalytics();
        InitSocial();
    }

    private static void InitAnalytics()
    {
        if (_isInitAnalytics) return;
        AnalyticsService.Current.Initialize();
        while (QueuedEvents.Count > 0) QueuedEvents.Dequeue().Track();
        _isInitAnalytics = true;
    }

    private void InitSocial()
    {
        var social = SocialService.Current;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(InitCallback, OnHideGame);
    }

    public void InitCallback()
    {
        var social = SocialService.Current;
        if (!social.IsInitialized)
        {
            Log.Debug("Failed to Initialize the social SDK");
            return;
        }
        social.AdvertiserTrackingEnabled = isATTAuthorized;
        social.AutoLogAppEventsEnabled = isATTAuthorized;
        social.AdvertiserIdCollectionEnabled = isATTAuthorized;
        social.ActivateApp();
    }

    public static void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    public static void OnGameStarted(string level, int? score = null) =>
        Report(ProgressionStatus.Start, level, score);

    public static void OnGameFinished(bool isComplete, int score, string level) =>
        Report(isComplete ? ProgressionStatus.Complete : ProgressionStatus.Fail, level, score);

    private static void Report(ProgressionStatus status, string level, int? score)
    {
        var e = new ProgressEvent { status = status, progress = level, score = score };
        if (_isInitAnalytics) e.Track();
        else QueuedEvents.Enqueue(e);
    }

    /// <summary>Back to the start of a run (tests start many runs in one process).</summary>
    internal static void ResetRun()
    {
        QueuedEvents.Clear();
        _isInitAnalytics = false;
    }
}
