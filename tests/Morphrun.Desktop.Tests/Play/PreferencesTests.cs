/*
 * Exercises loading and saving of the preferences file against real files in a folder of its own.
 * A typical test writes a healthy or damaged file, loads it, and makes a change, which saves at
 * once; it then reads the file back as raw JSON or through a second load. Captured log errors show
 * whether damage was reported. Static hooks simulate failures at two points of a save, and tests
 * that set one clear it in a finally block.
 */
using System.Text.Json.Nodes;
using Morphrun.Desktop.Play;
using Morphrun.Engine;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>
/// The desktop preferences file: values come back as they were saved; an entry out of its range
/// or of the wrong kind, or lost to a cut in the file, takes its default with a log line naming
/// the file and the entry while the rest read; keys of a newer version survive the next write; and
/// the game's progress in settings.json beside it is never touched.
/// </summary>
public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "morphrun-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Created with the fixture, before any load, so errors logged during loading are caught.
    /// </summary>
    private readonly LogCapture log = new();

    public PreferencesTests()
    {
        Directory.CreateDirectory(folder);
        Log.ToStandardError = false;
    }

    public void Dispose()
    {
        log.Dispose();
        Log.ToStandardError = true;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(folder, Preferences.FileName);

    [Fact]
    public void Saved_preferences_read_back_the_same()
    {
        var p = Preferences.Load(folder);
        p.Change(x =>
        {
            x.MasterVolume = 0.3f;
            x.EffectsVolume = 0.7f;
            x.MusicVolume = 0f;
            x.Muted = true;
            x.Fullscreen = true;
            x.VSync = false;
            x.Msaa = 0;
            x.FrameTimes = true;
            // A window on a screen left of the main one has a negative x, which must survive the
            // round trip.
            x.Window = new WindowPlacement(800, 600, new WindowPoint(-1200, 40));
            x.RenderScale = "0.75";
        });
        // A second load gets its values from the disk, so equality shows that they were written
        // and not just held in memory.
        var q = Preferences.Load(folder);
        Assert.Equal(p.ToString(), q.ToString());
        Assert.Equal(p.Window, q.Window);
        Assert.Equal("0.75", q.RenderScale);
        Assert.Empty(log.Errors);
        // The temporary file used for saving must be gone after a successful write.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    public enum Damage { VolumeOfSeven, MsaaOfThree, NegativeWidth, TextForAFlag, FlagForARenderScale, CutShort, NotAnObject }

    /// <summary>
    /// The third value is a piece of text the log line must contain. In the cut-off file "muted"
    /// and "musicVolume" are whole and "window" is not, hence two read and one lost.
    /// </summary>
    [Theory]
    [InlineData(Damage.VolumeOfSeven, """{ "musicVolume": 7, "muted": true }""", "musicVolume")]
    [InlineData(Damage.MsaaOfThree, """{ "msaa": 3, "muted": true }""", "msaa")]
    [InlineData(Damage.NegativeWidth, """{ "muted": true, "window": { "width": -5, "height": 700, "x": 1, "y": 2 } }""", "window.width")]
    [InlineData(Damage.TextForAFlag, """{ "muted": true, "vsync": "yes" }""", "vsync")]
    [InlineData(Damage.FlagForARenderScale, """{ "muted": true, "renderScale": true }""", "renderScale")]
    [InlineData(Damage.CutShort, """{ "muted": true, "musicVolume": 0.2, "window": { "wid""", "2 entries read, 1 lost")]
    [InlineData(Damage.NotAnObject, """[1, 2]""", "does not hold an object")]
    public void A_bad_entry_takes_its_default_with_a_log_line_and_the_others_read(Damage damage, string text, string named)
    {
        File.WriteAllText(FilePath, text);
        var p = Preferences.Load(folder);
        var error = Assert.Single(log.Errors);
        Assert.Contains(FilePath, error.Message, StringComparison.Ordinal);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        var defaults = new Preferences();
        // Muted is off by default, so finding it on proves that the neighbour of the bad entry was
        // read. An array has no entries to read, so there it stays off.
        Assert.Equal(damage != Damage.NotAnObject, p.Muted);
        // A volume of 7 gives the default and is not clamped to 1; the cut-off file keeps its 0.2
        // because that entry came before the cut.
        Assert.Equal(damage == Damage.CutShort ? 0.2f : defaults.MusicVolume, p.MusicVolume);
        Assert.Equal(defaults.Msaa, p.Msaa);
        Assert.Equal(defaults.VSync, p.VSync);
        Assert.Null(p.Window);
    }

    public enum Fault { NaNLiteral, StrayByte, LoneSurrogateInAKnownKey, LoneSurrogateInAnUnknownKey, LoneSurrogateInAName, MissingComma, RepeatedName, NoUtf8InAName, ByteOrderMark }

    // The fault sits between entries that read, and a key of a newer version follows it.
    [Theory]
    [InlineData(Fault.NaNLiteral, "\"effectsVolume\": NaN,")]
    [InlineData(Fault.StrayByte, "\"effectsVolume\": 0.5 \u00ff,")]
    [InlineData(Fault.LoneSurrogateInAKnownKey, "\"vsync\": \"\\uD800\",")]
    [InlineData(Fault.LoneSurrogateInAnUnknownKey, "\"subtitles\": { \"font\": \"\\uDC00\" },")]
    [InlineData(Fault.LoneSurrogateInAName, "\"\\uD800x\": 1,")]
    [InlineData(Fault.MissingComma, "\"effectsVolume\": 0.5 \"vsync\": false,")]
    [InlineData(Fault.RepeatedName, "\"muted\": false,")]
    [InlineData(Fault.NoUtf8InAName, "\"\u0080x\": 1,")]
    [InlineData(Fault.ByteOrderMark, "")]
    public void A_file_that_is_not_whole_json_is_kept_aside_and_every_entry_that_reads_applies(Fault fault, string bad)
    {
        // The bad piece has good entries on both sides. Reading 0.2 and keeping "future" proves
        // that the reader picked up again after the fault instead of stopping there.
        var text = "{ \"muted\": true, " + bad + " \"musicVolume\": 0.2, \"future\": { \"a\": 1 } }";
        // The stray byte is one that is no UTF-8 at all (ÿ written as its Latin-1 byte).
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // In Latin-1 these characters become the single bytes 0xFF and 0x80, neither of which can
        // start a UTF-8 sequence; encoded as UTF-8 they would be valid text.
        if (fault is Fault.StrayByte or Fault.NoUtf8InAName) bytes = System.Text.Encoding.Latin1.GetBytes(text);
        if (fault == Fault.ByteOrderMark) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        File.WriteAllBytes(FilePath, bytes);

        var p = Preferences.Load(folder);
        // The change forces a save, so the checks below cover both what was read and what is
        // carried into the new file.
        p.Change(x => x.Fullscreen = true);

        // For the repeated name this also fixes which one counts: the first, true, and not the
        // later false.
        Assert.True(p.Muted);
        Assert.Equal(0.2f, p.MusicVolume);
        var written = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal(1, (int)written["future"]!["a"]!);
        Assert.True((bool)written["fullscreen"]!);
        var aside = Directory.GetFiles(folder, "preferences.damaged-*.json");
        // A byte order mark before healthy JSON is no damage, so nothing is logged or set aside.
        if (fault == Fault.ByteOrderMark)
        {
            Assert.Empty(log.Errors);
            Assert.Empty(aside);
            return;
        }
        // The copy must match byte for byte, so that nothing the user had is lost to the repair.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
        var error = Assert.Single(log.Errors);
        Assert.Contains(FilePath, error.Message, StringComparison.Ordinal);
        Assert.Contains("kept it as", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_set_aside_is_not_written_over_until_it_can_be()
    {
        var damaged = "{ \"muted\": true, \"musicVolume\": NaN }"u8.ToArray();
        File.WriteAllBytes(FilePath, damaged);
        // Makes setting the file aside fail, as it would in a folder that cannot be written.
        Preferences.BeforeSetAside = _ => throw new IOException("read-only folder");
        try
        {
            var p = Preferences.Load(folder);
            p.Change(x => x.Fullscreen = true);
            // This change stays in memory: saving it would destroy the one copy of the damaged
            // file.
            Assert.Equal(damaged, File.ReadAllBytes(FilePath));
            Preferences.BeforeSetAside = null;
            // With the obstacle gone, the next change tries again, moves the file aside and
            // writes. It still carries the "muted" read from the damaged file.
            p.Change(x => x.Fullscreen = false);
        }
        finally { Preferences.BeforeSetAside = null; }
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "preferences.damaged-*.json"))));
        Assert.True((bool)JsonNode.Parse(File.ReadAllText(FilePath))!["muted"]!);
    }

    [Fact]
    public void Keys_of_a_newer_version_are_kept_on_the_next_write()
    {
        // Unknown keys sit both at the top level and inside "window", a known object, since a save
        // must keep both sorts.
        File.WriteAllText(FilePath, """
            { "version": 3, "musicVolume": 0.5, "subtitles": { "size": 2 }, "window": { "width": 600, "height": 900, "monitorName": "left" } }
            """);
        var p = Preferences.Load(folder);
        Assert.Empty(log.Errors);
        p.Change(x => x.Muted = true);
        var o = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal(3, (int)o["version"]!);
        Assert.Equal(2, (int)o["subtitles"]!["size"]!);
        Assert.Equal("left", (string)o["window"]!["monitorName"]!);
        Assert.True((bool)o["muted"]!);
        Assert.Equal(0.5, (double)o["musicVolume"]!);
    }

    [Fact]
    public void The_games_progress_beside_it_is_never_touched()
    {
        StoredSettings.DataFolder = folder;
        StoredSettings.SetInt("levelId1", 7);
        StoredSettings.SetInt("gold", 1234);
        var progress = File.ReadAllBytes(StoredSettings.FilePath);
        // Damage makes the preferences take their repair path, with the progress file in the same
        // folder.
        File.WriteAllText(FilePath, "{ damaged");
        var p = Preferences.Load(folder);
        p.Change(x => x.MasterVolume = 0.5f);
        Assert.Equal(progress, File.ReadAllBytes(StoredSettings.FilePath));
        // Drops the values held in memory, so the reads below come from the file.
        StoredSettings.Forget();
        Assert.Equal(7, StoredSettings.GetInt("levelId1"));
        Assert.Equal(1234, StoredSettings.GetInt("gold"));
    }

    [Theory]
    [InlineData(null, "0.75")]
    [InlineData("auto", "auto")]
    public void A_render_scale_an_older_version_kept_with_the_progress_moves_here_once_unless_one_is_here(string? here, string expected)
    {
        StoredSettings.DataFolder = folder;
        StoredSettings.SetString("renderScale", "0.75");
        StoredSettings.SetInt("gold", 1234);
        if (here is not null) File.WriteAllText(FilePath, $$"""{ "renderScale": "{{here}}" }""");

        // When the preferences already hold a scale, it wins: "auto" stays and the old 0.75 is
        // dropped. In both cases the old key leaves the progress file, so the move cannot repeat.
        var p = Preferences.Load(folder);
        p.TakeOldRenderScale();

        Assert.Equal(expected, p.RenderScale);
        Assert.Equal(expected, Preferences.Load(folder).RenderScale);
        StoredSettings.Forget();
        Assert.False(StoredSettings.HasKey("renderScale"));
        Assert.Equal(1234, StoredSettings.GetInt("gold"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_write_that_is_cut_off_before_its_rename_leaves_the_old_file_whole()
    {
        var p = Preferences.Load(folder);
        p.Change(x => x.MusicVolume = 0.25f);
        var before = File.ReadAllBytes(FilePath);
        // Fails after the new text is written but before it takes the old file's place.
        AtomicFile.BeforeReplace = _ => throw new IOException("power cut");
        // There is no catch here: a failed save must be logged by Change and not thrown at its
        // caller.
        try { p.Change(x => x.MusicVolume = 0.75f); }
        finally { AtomicFile.BeforeReplace = null; }
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Contains(log.Errors, e => e.Message.Contains("power cut", StringComparison.Ordinal));
    }
}
