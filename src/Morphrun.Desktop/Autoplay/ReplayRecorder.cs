using Morphrun.Engine;
using Morphrun.Engine.Input;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// Writes a replay file while a run plays: it hears every report the input sources make to the
/// world's fingers (the window's mouse, keys and touches, or the bot) and, after each frame,
/// writes the frame's reports and frame time; <see cref="Finish"/> writes how the run ended.
/// </summary>
internal sealed class ReplayRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private readonly FingerSystem fingers;
    private readonly List<FingerReport> reports = [];
    private readonly float usualSeconds;
    private long frame;
    private bool closed;

    private ReplayRecorder(string path, StreamWriter writer, FingerSystem fingers, float usualSeconds)
    {
        Path = path;
        this.writer = writer;
        this.fingers = fingers;
        this.usualSeconds = usualSeconds;
        fingers.Reported += Hear;
    }

    public string Path { get; }

    /// <summary>Starts a file at <paramref name="path"/> for a run about to start in <paramref name="world"/>.</summary>
    public static ReplayRecorder Start(string path, World world, ReplayHeader header)
    {
        StreamWriter writer;
        try
        {
            writer = new StreamWriter(path, append: false) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"replay {path}: cannot be written ({e.Message})");
        }
        writer.WriteLine(ReplayFile.HeaderLine(header));
        return new ReplayRecorder(path, writer, world.GetSystem<FingerSystem>(), header.FrameSeconds);
    }

    private void Hear(FingerReport report) => reports.Add(report);

    /// <summary>After a frame of <paramref name="seconds"/>: its line, when it had reports or another frame time.</summary>
    public void FrameDone(float seconds)
    {
        if (closed) return;
        if (reports.Count > 0 || seconds != usualSeconds)
            writer.WriteLine(ReplayFile.FrameLine(frame, seconds, usualSeconds, reports));
        reports.Clear();
        frame++;
    }

    /// <summary>The end line and the file closed.</summary>
    public void Finish(ReplayEnd end)
    {
        if (closed) return;
        writer.WriteLine(ReplayFile.EndLine(frame, end));
        Dispose();
        Log.Info($"Replay written to {Path} ({frame} frames, {end.Outcome})");
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        fingers.Reported -= Hear;
        writer.Dispose();
    }
}
