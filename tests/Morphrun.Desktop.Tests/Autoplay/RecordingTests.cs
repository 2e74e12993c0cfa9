/*
 * Checks recording against storage that runs out, at two levels. In process, a stream with a byte
 * limit is handed to the recorder while a one-finger run is stepped for twenty frames, then the
 * stream's content and the captured log are judged together. Out of process, the whole executable
 * records to the Linux full device, and its exit status, output and error lines are judged.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Morphrun.Desktop.Autoplay;
using Morphrun.Engine;
using Morphrun.Engine.Input;

namespace Morphrun.Desktop.Tests.Autoplay;

/// <summary>A recording whose writes fail (a full disk) stops with one log line, keeps only whole lines, and the run goes on.</summary>
public sealed class RecordingTests
{
    /// <summary>A disk that takes <paramref name="room"/> bytes: a write past them writes what fits, then fails.</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // With room 250, 240 bytes held and a 40-byte write, fits is 10: ten bytes land, then
            // the throw follows. While the disk is full, fits is 0 and a non-empty write throws
            // without storing more.
            int fits = (int)Math.Max(0, Math.Min(count, room - Length));
            base.Write(buffer, offset, fits);
            if (fits < count) throw new IOException("No space left on device");
        }

        /// <summary>
        /// Routed through the array overload so that both forms of Write meet the same limit.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Theory]
    [InlineData(10)]     // the header does not fit
    [InlineData(250)]    // a few frames fit
    [InlineData(100000)] // everything fits
    public void A_full_disk_stops_the_recording_at_its_last_whole_line_with_one_log_line(int room)
    {
        using var host = new HeadlessHost(1, 1f / 60f, null, 540, 960);
        var fingers = host.World.GetSystem<FingerSystem>();
        var disk = new FullDisk(room);
        using var log = new LogCapture();
        var header = new ReplayHeader(ReplayFile.CurrentVersion, 1, 1, 540, 960, null, 1f / 60f);

        var recorder = ReplayRecorder.Start("full.jsonl", disk, host.World, header);
        for (int f = 0; f < 20; f++)
        {
            if (f == 0) fingers.Press(1, new Vector2(270, 300));
            else fingers.MoveTo(1, new Vector2(270 + f, 300));
            host.Step();
            // The ?. keeps the run stepping even when Start gives no recorder.
            recorder?.FrameDone(1f / 60f);
        }
        recorder?.Finish(new ReplayEnd("won", 20, Vector3.Zero));

        var text = System.Text.Encoding.UTF8.GetString(disk.ToArray());
        // A failing write can leave part of a line in the stream, so this holds only if that part
        // is taken back. Empty text passes, for the case where not even the header fits.
        Assert.True(text.Length == 0 || text.EndsWith('\n'), "a line was left cut");
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Assert.NotNull(JsonNode.Parse(line));
        var said = log.Errors.Where(e => e.Message.Contains("full.jsonl", StringComparison.Ordinal)).ToList();
        if (room == 100000)
        {
            Assert.Empty(said);
            Assert.NotNull(ReplayFile.Parse("full.jsonl", text.Split('\n')));
        }
        else Assert.Contains("No space left", Assert.Single(said).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_to_a_device_that_is_full_plays_the_run_out_and_ends_with_status_1()
    {
        // Without the device the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return; // a Linux device
        var data = Path.Combine(Path.GetTempPath(), "morphrun-full-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = Executable.Run(["--headless", "--level", "1", "--autoplay", "--record", "/dev/full", "--data-dir", data]);

            Assert.Equal(1, run.ExitCode);
            Assert.Contains("autoplay: won", run.Out, StringComparison.Ordinal);
            Assert.Contains("Recording stopped", Assert.Single(run.ErrorLines, l => l.Contains("/dev/full", StringComparison.Ordinal)), StringComparison.Ordinal);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
