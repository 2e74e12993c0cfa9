/*
 * Tests the replay format from both ends. Some tests have the executable record a seeded bot run
 * into a temp folder, then replay that file as it is or with a line edited, and judge exit status
 * and output. Others write short replays by hand, each wrong in one way, and expect a refusal that
 * names the problem. Status 0 means the replay matched, 1 that it played but ended differently,
 * and 2 that the file was refused. Field bounds are checked in process through the parser, which
 * needs no child process.
 */
namespace Morphrun.Desktop.Tests.Autoplay;

/// <summary>A bot run recorded headless plays back to the same end; a file that cannot be played is refused with status 2.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own and
    /// recordings with the same file name cannot collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(folder, "data");

    /// <summary>
    /// Plays the level with the bot in a child process and returns the recording's path. The status
    /// is checked here, so a failed recording shows its own error output instead of surfacing later
    /// as a replay failure. Callers rely on the fixed seed 7, which they look for in the header
    /// line.
    /// </summary>
    private string Record(int level)
    {
        var file = Path.Combine(folder, $"level{level}.jsonl");
        var run = Executable.Run(["--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", "--seed", "7", "--record", file, "--data-dir", Data]);
        Assert.True(run.ExitCode == 0, run.Error);
        return file;
    }

    [Fact]
    public void A_recorded_bot_run_replays_to_the_same_outcome_energy_and_place()
    {
        var file = Record(1);
        var lines = File.ReadAllLines(file);
        // Pins the key order and the lack of spaces as well as the values, because the text is
        // compared as a prefix.
        Assert.StartsWith("{\"format\":\"morphrun-replay\",\"version\":1,\"seed\":7,\"level\":1,", lines[0], StringComparison.Ordinal);
        Assert.Contains("\"end\":true", lines[^1], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains("[\"p\",", StringComparison.Ordinal)); // the bot's first touch

        var replay = Executable.Run(["--headless", "--replay", file, "--data-dir", Data]);

        Assert.True(replay.ExitCode == 0, replay.Out + replay.Error);
        // The bot wins the first level, and its replay wins it the same way.
        Assert.Contains("\"outcome\":\"won\"", lines[^1], StringComparison.Ordinal);
        Assert.Contains("replay of level row 1 matches: won", replay.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_whose_end_was_changed_is_told_apart_with_status_1()
    {
        var file = Record(1);
        var lines = File.ReadAllLines(file);
        // Changes the recorded energy and nothing else, so the run still plays as before and just
        // the comparison at its end can fail. The pattern allows a minus sign, since a recorded
        // energy may be below zero.
        lines[^1] = System.Text.RegularExpressions.Regex.Replace(lines[^1], "\"energy\":-?\\d+", "\"energy\":99999");
        File.WriteAllLines(file, lines);

        var replay = Executable.Run(["--headless", "--replay", file, "--data-dir", Data]);

        Assert.Equal(1, replay.ExitCode);
        Assert.Contains("differs", replay.Out, StringComparison.Ordinal);
        // The message has to quote the value from the file, which shows that the edited number was
        // the one compared.
        Assert.Contains("(recorded 99999)", replay.Out, StringComparison.Ordinal);
    }

    public enum Damage { CutShort, OlderVersion, NotJson, NoEnd, OtherLevel, Empty }

    [Theory]
    [InlineData(Damage.CutShort, "line 3: damaged")]
    [InlineData(Damage.OlderVersion, "older format version 0")]
    [InlineData(Damage.NotJson, "line 1: damaged")]
    [InlineData(Damage.NoEnd, "no end line")]
    [InlineData(Damage.OtherLevel, "a replay of level row 1, not of row 2")]
    [InlineData(Damage.Empty, "the file is empty")]
    public void A_damaged_old_or_foreign_replay_is_a_clear_error_and_status_2(Damage damage, string said)
    {
        // A sound header and end line; the cases below spoil one thing at a time, so the expected
        // message cannot come from a second fault.
        const string head = "{\"format\":\"morphrun-replay\",\"version\":1,\"seed\":0,\"level\":1,\"width\":540,\"height\":960,\"energy\":null,\"frameSeconds\":0.016666668}";
        const string end = "{\"end\":true,\"frames\":40,\"outcome\":\"unfinished\",\"energy\":20,\"position\":[0,0,0]}";
        var file = Path.Combine(folder, "damaged.jsonl");
        File.WriteAllText(file, damage switch
        {
            Damage.CutShort => head + "\n{\"f\":27,\"ev\":[[\"p\",77,270,288]]}\n{\"f\":30,\"ev\":[[\"m\",7",
            Damage.OlderVersion => head.Replace("\"version\":1", "\"version\":0", StringComparison.Ordinal) + "\n" + end + "\n",
            Damage.NotJson => "level 1, seed 0\n",
            Damage.NoEnd => head + "\n{\"f\":27,\"ev\":[[\"p\",77,270,288]]}\n",
            Damage.OtherLevel => head + "\n" + end + "\n",
            _ => "",
        });
        // OtherLevel is wrong only through the command line: the header says level 1 while --level
        // asks for 2.
        string[] args = damage == Damage.OtherLevel
            ? ["--headless", "--replay", file, "--level", "2", "--data-dir", Data]
            : ["--headless", "--replay", file, "--data-dir", Data];

        var run = Executable.Run(args);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains(file, line, StringComparison.Ordinal);
        Assert.Contains(said, line, StringComparison.Ordinal);
    }

    public enum Violation
    {
        DuplicateKeyInTheHeader, DuplicateKeyInAFrame, EndlessFrameCount, FramesPastTheLongestRun, FrameBeyondAnyRun,
        HugeFingerX, HugeFingerY, ZeroEnergy, NegativeEnergy, EnergyPastAnInt, ElevenFingersDown, ZeroFrameTime, LoneSurrogateOutcome,
    }

    // Each line of a short good replay but one; the line named is the one that breaks its bound.
    [Theory]
    [InlineData(Violation.DuplicateKeyInTheHeader, 1, "damaged")]
    [InlineData(Violation.DuplicateKeyInAFrame, 2, "damaged")]
    [InlineData(Violation.EndlessFrameCount, 3, "longer than any run")]
    [InlineData(Violation.FramesPastTheLongestRun, 3, "longer than any run")]
    [InlineData(Violation.FrameBeyondAnyRun, 2, "beyond any run")]
    [InlineData(Violation.HugeFingerX, 2, "farther off the screen")]
    [InlineData(Violation.HugeFingerY, 2, "farther off the screen")]
    [InlineData(Violation.ZeroEnergy, 1, "start energy 0")]
    [InlineData(Violation.NegativeEnergy, 1, "start energy -5")]
    [InlineData(Violation.EnergyPastAnInt, 1, "start energy 9223372036854775807")]
    [InlineData(Violation.ElevenFingersDown, 2, "10 are")]
    [InlineData(Violation.ZeroFrameTime, 2, "frame time 0 s")]
    [InlineData(Violation.LoneSurrogateOutcome, 3, "line 3")]
    public void A_replay_field_past_what_a_run_can_give_is_refused_naming_its_line(Violation violation, int line, string said)
    {
        string head = "{\"format\":\"morphrun-replay\",\"version\":1,\"seed\":0,\"level\":1,\"width\":540,\"height\":960,\"energy\":null,\"frameSeconds\":0.016666668}";
        string frame = "{\"f\":27,\"ev\":[[\"p\",77,270,288]]}";
        string end = "{\"end\":true,\"frames\":40,\"outcome\":\"unfinished\",\"energy\":20,\"position\":[0,0,0]}";
        // Puts the given text in place of null as a bare JSON number, without quotes.
        string Energy(string e) => head.Replace("\"energy\":null", "\"energy\":" + e, StringComparison.Ordinal);
        switch (violation)
        {
            case Violation.DuplicateKeyInTheHeader: head = head.Replace("\"seed\":0", "\"seed\":0,\"seed\":1", StringComparison.Ordinal); break;
            case Violation.DuplicateKeyInAFrame: frame = "{\"f\":27,\"f\":28}"; break;
            case Violation.EndlessFrameCount: end = end.Replace("40", "9000000000000000", StringComparison.Ordinal); break;
            case Violation.FramesPastTheLongestRun: end = end.Replace("40", "21601", StringComparison.Ordinal); break;
            case Violation.FrameBeyondAnyRun: frame = "{\"f\":900000000}"; break;
            case Violation.HugeFingerX: frame = "{\"f\":27,\"ev\":[[\"p\",77,3.4e38,288]]}"; break;
            case Violation.HugeFingerY: frame = "{\"f\":27,\"ev\":[[\"p\",77,270,-3.4e38]]}"; break;
            case Violation.ZeroEnergy: head = Energy("0"); break;
            case Violation.NegativeEnergy: head = Energy("-5"); break;
            case Violation.EnergyPastAnInt: head = Energy("9223372036854775807"); break;
            case Violation.ElevenFingersDown: frame = "{\"f\":27,\"ev\":[" + string.Join(",", Enumerable.Range(0, 11).Select(i => $"[\"p\",{i},270,288]")) + "]}"; break;
            case Violation.ZeroFrameTime: frame = "{\"f\":27,\"dt\":0}"; break;
            case Violation.LoneSurrogateOutcome: end = end.Replace("unfinished", "\\uD800", StringComparison.Ordinal); break;
        }

        // The lines are passed as head, frame, end, which is why the expected line numbers are 1,
        // 2 and 3.
        var e = Assert.Throws<Morphrun.Desktop.Autoplay.ReplayFileException>(() => Morphrun.Desktop.Autoplay.ReplayFile.Parse("r.jsonl", [head, frame, end]));

        Assert.Contains($"line {line}", e.Message, StringComparison.Ordinal);
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_with_a_repeated_key_is_status_2_and_frames_recorded_past_the_levels_end_are_not_played()
    {
        var file = Record(1);
        var lines = File.ReadAllLines(file);
        int frames = int.Parse(System.Text.RegularExpressions.Regex.Match(lines[^1], "\"frames\":(\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var longer = Path.Combine(folder, "longer.jsonl");
        // Only the end line's count grows; no frame lines are added. If the run took 900 frames,
        // the file now claims 3900, and the stats must still report 900 with status 0.
        File.WriteAllLines(longer, [.. lines[..^1], lines[^1].Replace($"\"frames\":{frames}", $"\"frames\":{frames + 3000}", StringComparison.Ordinal)]);

        var replay = Executable.Run(["--headless", "--replay", longer, "--stats", "--data-dir", Data]);

        Assert.True(replay.ExitCode == 0, replay.Out + replay.Error);
        Assert.Contains($"headless, {frames} frames", replay.Out, StringComparison.Ordinal);

        var repeated = Path.Combine(folder, "repeated.jsonl");
        // The replacement depends on the seed that Record passes. With another seed there it would
        // find nothing, and the file would stay playable.
        File.WriteAllLines(repeated, [lines[0].Replace("\"seed\":7", "\"seed\":7,\"seed\":8", StringComparison.Ordinal), .. lines[1..]]);
        var refused = Executable.Run(["--headless", "--replay", repeated, "--data-dir", Data]);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("line 1: damaged", Assert.Single(refused.ErrorLines), StringComparison.Ordinal);
    }
}
