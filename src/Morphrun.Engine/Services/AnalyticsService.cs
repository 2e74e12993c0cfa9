using System.Text;
using System.Text.Json;

namespace Morphrun.Engine;

/// <summary>What happened to a level, as the analytics service counts it.</summary>
public enum ProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>The user's answer to the tracking-authorisation request.</summary>
public enum TrackingAnswer
{
    NotDetermined,
    Restricted,
    Denied,
    Authorized,
}

/// <summary>Receives exactly one answer to a tracking-authorisation request.</summary>
public interface ITrackingListener
{
    public void TrackingListenerNotDetermined();
    public void TrackingListenerRestricted();
    public void TrackingListenerDenied();
    public void TrackingListenerAuthorized();
}

/// <summary>One progression event as it was sent.</summary>
public readonly record struct ProgressionRecord(ProgressionStatus Status, string Progression, int? Score, DateTime TimeUtc, string Build = "");

/// <summary>
/// The analytics service of one world. On the desktop it keeps the events it was sent and appends
/// each as a JSON line to <see cref="OutputPath"/> (a regular file only: never through a link, never into a pipe). The tracking request is a platform dialog: the
/// platform (or a test) answers it through <see cref="AnswerTracking"/>.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>
    /// How many of the latest events stay in memory. The file keeps every event; a session that plays
    /// level after level for hours must not hold each one it ever sent.
    /// </summary>
    public const int KeptInMemory = 256;

    private readonly List<ProgressionRecord> sent = [];
    private ITrackingListener? trackingListener;
    private string? outputPath;

    /// <summary>The current world's analytics service.</summary>
    public static AnalyticsService Current => World.Current.GetService<AnalyticsService>();

    /// <summary>Take the build number from the application's own version settings.</summary>
    public bool UseBuildNumberFromAppVersion { get; set; }

    /// <summary>The build number reported with events (the application's version when the switch is on).</summary>
    public string BuildNumber => UseBuildNumberFromAppVersion ? AppVersion : "";

    public bool IsInitialized { get; private set; }

    /// <summary>A tracking request waits for its answer.</summary>
    public bool TrackingRequestPending => trackingListener is not null;

    /// <summary>The last answer given, if any.</summary>
    public TrackingAnswer? LastTrackingAnswer { get; private set; }

    /// <summary>
    /// Where events are appended as JSON lines: by default analytics.jsonl in the stored settings'
    /// data folder, and nowhere while those are held (plays that are not the player's). The empty
    /// text keeps them in memory only.
    /// </summary>
    public string OutputPath
    {
        get => outputPath ?? (StoredSettings.Held ? "" : Path.Combine(StoredSettings.DataFolder, FileName));
        set => outputPath = value;
    }

    /// <summary>The latest progression events sent (at most <see cref="KeptInMemory"/>), oldest first.</summary>
    public IReadOnlyList<ProgressionRecord> Sent => sent;

    private static string AppVersion =>
        (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(AnalyticsService).Assembly).GetName().Version?.ToString() ?? "0";

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
    }

    /// <summary>Asks the user for tracking authorisation; the answer arrives later through the listener.</summary>
    public void RequestTrackingAuthorization(ITrackingListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        trackingListener = listener;
    }

    /// <summary>Delivers the user's answer to the pending request (the platform's dialog closed).</summary>
    public void AnswerTracking(TrackingAnswer answer)
    {
        var listener = trackingListener
            ?? throw new InvalidOperationException("No tracking-authorisation request is pending");
        trackingListener = null;
        LastTrackingAnswer = answer;
        switch (answer)
        {
            case TrackingAnswer.NotDetermined: listener.TrackingListenerNotDetermined(); break;
            case TrackingAnswer.Restricted: listener.TrackingListenerRestricted(); break;
            case TrackingAnswer.Denied: listener.TrackingListenerDenied(); break;
            case TrackingAnswer.Authorized: listener.TrackingListenerAuthorized(); break;
            default: throw new ArgumentOutOfRangeException(nameof(answer), answer, "Unknown tracking answer");
        }
    }

    public void AddProgressionEvent(ProgressionStatus status, string progression) =>
        Send(status, progression, null);

    public void AddProgressionEvent(ProgressionStatus status, string progression, int score) =>
        Send(status, progression, score);

    private void Send(ProgressionStatus status, string progression, int? score)
    {
        ArgumentNullException.ThrowIfNull(progression);
        var record = new ProgressionRecord(status, progression, score, DateTime.UtcNow, BuildNumber);
        if (sent.Count == KeptInMemory) sent.RemoveAt(0);
        sent.Add(record);
        var path = OutputPath;
        if (path.Length == 0) return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Never through a planted link, never waiting on a pipe.
            using var stream = PlainFile.OpenAppend(path);
            stream.Write(Encoding.UTF8.GetBytes(ToJsonLine(record) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing an analytics line must not stop the game.
            Log.Warning($"Analytics event not written to {path}: {e.Message}");
        }
    }

    /// <summary>The JSON line of one event: status, progression text, score when present, time, build when known.</summary>
    public static string ToJsonLine(ProgressionRecord record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", record.Status switch
            {
                ProgressionStatus.Start => "start",
                ProgressionStatus.Complete => "complete",
                ProgressionStatus.Fail => "fail",
                _ => ((int)record.Status).ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
            w.WriteString("progression", record.Progression);
            if (record.Score is { } score) w.WriteNumber("score", score);
            w.WriteString("time", record.TimeUtc.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            if (record.Build.Length > 0) w.WriteString("build", record.Build);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
