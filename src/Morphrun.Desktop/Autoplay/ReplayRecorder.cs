using System.Text;
using Morphrun.Engine;
using Morphrun.Engine.Input;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// Writes a replay file while a run plays: it hears every report the input sources make to the
/// world's fingers (the window's mouse, keys and touches, or the bot) and, after each frame,
/// writes the frame's reports and frame time; <see cref="Finish"/> writes how the run ended.
/// Each line goes out whole or not at all: a write that fails (a full disk) cuts the file back to
/// its last whole line, stops the recording with one line in the log, and the run plays on.
/// </summary>
internal sealed class ReplayRecorder : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Stream stream;
    private readonly FingerSystem fingers;
    private readonly List<FingerReport> reports = [];
    private readonly float usualSeconds;
    private long frame;
    private long whole;   // bytes of the file that are whole lines
    private bool closed;

    private ReplayRecorder(string path, Stream stream, FingerSystem fingers, float usualSeconds)
    {
        Path = path;
        this.stream = stream;
        this.fingers = fingers;
        this.usualSeconds = usualSeconds;
        fingers.Reported += Hear;
    }

    public string Path { get; }

    /// <summary>Whether a write failed and the recording stopped before its end.</summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Starts a file at <paramref name="path"/> for a run about to start in <paramref name="world"/>;
    /// null, with a line in the log, when it cannot be made or its first line cannot be written.
    /// </summary>
    public static ReplayRecorder? Start(string path, World world, ReplayHeader header)
    {
        Stream stream;
        try
        {
            // Unbuffered: each line is one write, so a failure is known at the line it hits.
            stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Recording not started: {path} cannot be written ({e.Message})");
            return null;
        }
        return Start(path, stream, world, header);
    }

    /// <summary>The same on a stream already open (tests give one that fills up).</summary>
    internal static ReplayRecorder? Start(string path, Stream stream, World world, ReplayHeader header)
    {
        var recorder = new ReplayRecorder(path, stream, world.GetSystem<FingerSystem>(), header.FrameSeconds);
        recorder.WriteLine(ReplayFile.HeaderLine(header));
        return recorder.Failed ? null : recorder;
    }

    private void Hear(FingerReport report) => reports.Add(report);

    /// <summary>After a frame of <paramref name="seconds"/>: its line, when it had reports or another frame time.</summary>
    public void FrameDone(float seconds)
    {
        if (closed) return;
        if (reports.Count > 0 || seconds != usualSeconds)
            WriteLine(ReplayFile.FrameLine(frame, seconds, usualSeconds, reports));
        reports.Clear();
        frame++;
    }

    /// <summary>The end line and the file closed.</summary>
    public void Finish(ReplayEnd end)
    {
        if (closed) return;
        WriteLine(ReplayFile.EndLine(frame, end));
        if (closed) return;
        Dispose();
        Log.Info($"Replay written to {Path} ({frame} frames, {end.Outcome})");
    }

    private void WriteLine(string line)
    {
        try
        {
            stream.Write(Utf8.GetBytes(line + "\n"));
            whole = stream.Position;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // What reached the disk of this line goes, so the file reads to its last whole line.
            try { stream.SetLength(whole); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException or NotSupportedException) { /* a device that cannot be cut */ }
            Failed = true;
            Dispose();
            Log.Error($"Recording stopped: {Path} could not be written ({e.Message}); it keeps the whole lines written before, the run goes on");
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        fingers.Reported -= Hear;
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing is left to write */ }
    }
}
