/*
 * Checks that stored settings survive restarts and that neither a damaged file nor a failed write
 * costs the player data. The store is static, so the constructor gives each test a fresh folder
 * and Dispose clears the hooks and moves the store away from it. A typical test puts content on
 * disk, calls Restart to drop what is in memory, and lets the next read load the file. The
 * BeforeSetAside and BeforeReplace hooks throw to imitate a failure while keeping a damaged file
 * or while swapping in a new one.
 */
namespace Morphrun.Engine.Tests.Assets;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public StoredSettingsTests()
    {
        StoredSettings.DataFolder = folder.Path;
    }

    public void Dispose()
    {
        // Hooks left set would make writes fail in whichever test uses the static store next.
        StoredSettings.BeforeReplace = null;
        StoredSettings.BeforeSetAside = null;
        StoredSettings.DataFolder = Path.Combine(Path.GetTempPath(), "morphrun-test-unused");
        folder.Dispose();
    }

    /// <summary>
    /// Without this, reads after a write would be answered from memory and prove nothing about the
    /// file.
    /// </summary>
    private static void Restart() => StoredSettings.Forget();

    [Fact]
    public void Values_survive_a_restart_with_their_kinds_and_deletions()
    {
        StoredSettings.SetInt("levelId1", 7);
        StoredSettings.SetFloat("volume", 0.25f);
        StoredSettings.SetString("name", "Übel \"quoted\"");
        StoredSettings.SetInt("gone", 1);
        StoredSettings.DeleteKey("gone");

        Restart();

        Assert.Equal(7, StoredSettings.GetInt("levelId1"));
        Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
        Assert.Equal("Übel \"quoted\"", StoredSettings.GetString("name"));
        Assert.False(StoredSettings.HasKey("gone"));
        // A key read as another kind gives the default.
        Assert.Equal(5, StoredSettings.GetInt("volume", 5));
        Assert.Equal(3, StoredSettings.GetInt("missing", 3));

        // The restart that follows shows that the deletion reached the disk and not only the
        // values in memory.
        StoredSettings.DeleteAll();
        Restart();
        Assert.False(StoredSettings.HasKey("levelId1"));
        Assert.Equal(0, StoredSettings.GetInt("levelId1"));
    }

    /// <summary>
    /// The cases are JSON that stops early, a value of the wrong type, an array where an object is
    /// expected, and NUL characters, which are not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"gold\": 12 ")]
    [InlineData("{ \"ints\": { \"gold\": \"twelve\" } }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_is_set_aside_named_in_the_log_and_defaults_are_used(string content)
    {
        File.WriteAllText(StoredSettings.FilePath, content);
        Restart();
        using var log = new LogCapture();

        // The file is loaded by this first read, not by Restart, so the log capture has to be open
        // before it.
        Assert.Equal(0, StoredSettings.GetInt("gold"));

        var kept = Directory.GetFiles(folder.Path, "settings.damaged-*.json");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));
        Assert.Contains(log.Errors, e => e.Message.Contains(kept[0], StringComparison.Ordinal));
        // The damaged file was moved, not copied, which leaves the normal path free for the next
        // write.
        Assert.False(File.Exists(StoredSettings.FilePath));

        StoredSettings.SetInt("gold", 3);
        Restart();
        Assert.Equal(3, StoredSettings.GetInt("gold"));
    }

    public enum Damage { InvalidUtf8InAValue, LoneSurrogateInAValue, LoneSurrogateInAKey, KeyByteInvalidUtf8, KeyByteQuote, CutUtf8Sequence }

    /// <summary>
    /// NAME and the "old" inside "gold" are the spots that Damaged alters. The text is plain ASCII,
    /// so a character's index is also its byte's index.
    /// </summary>
    private const string Progress = "{\n  \"ints\": { \"gold\": 1500, \"levelId1\": 7 },\n  \"strings\": { \"name\": \"NAME\" }\n}";

    private static byte[] Damaged(Damage damage)
    {
        byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);
        byte[] WithByte(string s, string at, byte b)
        {
            var data = Text(s);
            // Overwrites only the first byte of the match: with "old" and 0xC3, the key "gold"
            // becomes g, 0xC3, l, d, which is invalid because 0xC3 needs a continuation byte after
            // it.
            data[s.IndexOf(at, StringComparison.Ordinal)] = b;
            return data;
        }
        // The lone surrogate cases are valid UTF-8 on disk and fail only when the escape is turned
        // into text. A quote over the "o" ends the key early, as "g". For the cut sequence, ü is
        // encoded as 0xC3 0xBC, and dropping 0xBC leaves 0xC3 right before the closing quote.
        return damage switch
        {
            Damage.InvalidUtf8InAValue => WithByte(Progress, "NAME", 0xFF),
            Damage.LoneSurrogateInAValue => Text(Progress.Replace("NAME", "\\ud800", StringComparison.Ordinal)),
            Damage.LoneSurrogateInAKey => Text(Progress.Replace("\"name\"", "\"\\udc00\"", StringComparison.Ordinal)),
            Damage.KeyByteInvalidUtf8 => WithByte(Progress, "old", 0xC3),
            Damage.KeyByteQuote => WithByte(Progress, "old", (byte)'"'),
            Damage.CutUtf8Sequence => [.. Text(Progress.Replace("NAME", "\u00fc", StringComparison.Ordinal)).Where(b => b != 0xBC)],
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
    }

    [Theory]
    [InlineData(Damage.InvalidUtf8InAValue)]
    [InlineData(Damage.LoneSurrogateInAValue)]
    [InlineData(Damage.LoneSurrogateInAKey)]
    [InlineData(Damage.KeyByteInvalidUtf8)]
    [InlineData(Damage.KeyByteQuote)]
    [InlineData(Damage.CutUtf8Sequence)]
    public void A_file_with_bad_text_is_kept_under_the_damaged_name_and_defaults_are_used(Damage damage)
    {
        var content = Damaged(damage);
        File.WriteAllBytes(StoredSettings.FilePath, content);
        Restart();
        using var log = new LogCapture();

        Assert.Equal(0, StoredSettings.GetInt("gold"));
        // This write creates a new settings file, so the checks below also show that it left the
        // kept copy alone.
        StoredSettings.SetInt("levelId1", 1);

        var kept = Assert.Single(Directory.GetFiles(folder.Path, "settings.damaged-*.json"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        // Exactly one error for both the read and the write, naming the settings file and the
        // place where the copy went.
        var error = Assert.Single(log.Errors);
        Assert.Contains(StoredSettings.FileName, error.Message, StringComparison.Ordinal);
        Assert.Contains(kept, error.Message, StringComparison.Ordinal);
        Restart();
        Assert.Equal(1, StoredSettings.GetInt("levelId1"));
    }

    [Fact]
    public void No_change_of_one_byte_makes_reading_throw_or_loses_the_file()
    {
        // Ints, a float and a string with a non-ASCII letter, so that the altered bytes fall in
        // different kinds of content.
        StoredSettings.SetInt("gold", 1500);
        StoredSettings.SetInt("levelId1", 7);
        StoredSettings.SetFloat("volume", 0.5f);
        StoredSettings.SetString("name", "Übel");
        var good = File.ReadAllBytes(StoredSettings.FilePath);
        using var log = new LogCapture();
        foreach (byte value in new byte[] { 0x00, (byte)'"', (byte)'\\', (byte)'{', 0x80, 0xC3, 0xED, 0xFF })
        {
            for (int at = 0; at < good.Length; at++)
            {
                var data = (byte[])good.Clone();
                data[at] = value;
                // Clears copies set aside in the previous round, since the check below accepts
                // exactly one.
                foreach (var old in Directory.GetFiles(folder.Path)) File.Delete(old);
                File.WriteAllBytes(StoredSettings.FilePath, data);
                Restart();

                StoredSettings.GetInt("gold"); // must not throw

                var kept = Directory.GetFiles(folder.Path, "settings.damaged-*.json");
                // The bytes may still be in place, as when a quote is overwritten with a quote and
                // nothing changes, or in the single set-aside copy. Anything else gives null and
                // fails the test.
                var whole = File.Exists(StoredSettings.FilePath) ? File.ReadAllBytes(StoredSettings.FilePath) : kept.Length == 1 ? File.ReadAllBytes(kept[0]) : null;
                Assert.True(whole is not null && whole.AsSpan().SequenceEqual(data), $"byte {at} set to 0x{value:X2}: the file was lost");
            }
        }
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_set_aside_is_never_overwritten()
    {
        var content = Damaged(Damage.LoneSurrogateInAValue);
        File.WriteAllBytes(StoredSettings.FilePath, content);
        Restart();
        // With the copy impossible, the damaged file is the only one left, so writes have to hold
        // back instead of replacing it.
        StoredSettings.BeforeSetAside = _ => throw new IOException("read-only folder");
        using var log = new LogCapture();

        Assert.Equal(0, StoredSettings.GetInt("gold"));
        StoredSettings.SetInt("gold", 5);
        StoredSettings.SetInt("levelId1", 2);

        Assert.Equal(content, File.ReadAllBytes(StoredSettings.FilePath));
        Assert.Empty(Directory.GetFiles(folder.Path, "settings.damaged-*.json"));
        Assert.Equal(5, StoredSettings.GetInt("gold")); // the run plays on from memory
        Assert.Contains(log.Errors, e => e.Message.Contains(StoredSettings.FileName, StringComparison.Ordinal));

        // Once the copy can be kept, the next write keeps it and then stores the values.
        StoredSettings.BeforeSetAside = null;
        StoredSettings.SetInt("gold", 6);
        var kept = Assert.Single(Directory.GetFiles(folder.Path, "settings.damaged-*.json"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        Restart();
        Assert.Equal(6, StoredSettings.GetInt("gold"));
        // Set while writing was blocked, this value reaches the disk together with the later
        // change to gold.
        Assert.Equal(2, StoredSettings.GetInt("levelId1"));
    }

    [Fact]
    public void A_damaged_file_the_system_will_not_let_go_is_kept_as_one_copy_and_left_alone()
    {
        var content = Damaged(Damage.LoneSurrogateInAValue);
        File.WriteAllBytes(StoredSettings.FilePath, content);
        // An immutable file can be read, and so copied, but not renamed, deleted or overwritten.
        // Where the flag cannot be set, the test ends here without checking anything.
        if (!Chattr("+i", StoredSettings.FilePath)) return; // this machine cannot make a file immutable
        try
        {
            Restart();
            using var log = new LogCapture();

            Assert.Equal(0, StoredSettings.GetInt("gold"));
            // Five changes meet the same stuck file, yet they must leave one copy, not five.
            for (int i = 1; i <= 5; i++) StoredSettings.SetInt("gold", i);

            var kept = Assert.Single(Directory.GetFiles(folder.Path, "settings.damaged-*.json"));
            Assert.Equal(content, File.ReadAllBytes(kept));
            Assert.Equal(content, File.ReadAllBytes(StoredSettings.FilePath));
            Assert.Equal(2, log.Errors.Count()); // the damage, and the one failed write
        }
        finally
        {
            // Has to run even when an assertion fails, because the temporary folder cannot be
            // deleted while the file is immutable.
            Chattr("-i", StoredSettings.FilePath);
        }
    }

    /// <summary>
    /// Returns true only when the command ran and exited with 0. Process.Start throws
    /// Win32Exception when the program cannot be started, which counts as false.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void A_file_that_cannot_be_read_takes_the_damaged_path()
    {
        // 3 × 2^30 is 3,221,225,472 bytes, more than a .NET byte array can hold. The L matters,
        // since the same shift on an int would overflow.
        const long tooLong = 3L << 30; // sparse: costs no disk, but no read can hold it
        using (var fs = File.Create(StoredSettings.FilePath)) fs.SetLength(tooLong);
        Restart();
        using var log = new LogCapture();

        Assert.Equal(0, StoredSettings.GetInt("gold"));
        StoredSettings.SetInt("gold", 4);

        var kept = Assert.Single(Directory.GetFiles(folder.Path, "settings.damaged-*.json"));
        // Only the length is compared, since the content is too long to read back.
        Assert.Equal(tooLong, new FileInfo(kept).Length);
        Assert.Contains(log.Errors, e => e.Message.Contains(kept, StringComparison.Ordinal));
        Restart();
        Assert.Equal(4, StoredSettings.GetInt("gold"));
    }

    [Fact]
    public void Writes_that_fail_on_a_full_disk_are_reported_once_and_the_values_live_on()
    {
        StoredSettings.SetInt("gold", 1);
        StoredSettings.BeforeReplace = _ => throw new IOException("No space left on device");
        using var log = new LogCapture();

        // Four writes fail in a row, and only the first is logged.
        for (int i = 2; i <= 5; i++) StoredSettings.SetInt("gold", i);

        Assert.Single(log.Errors);
        Assert.Equal(5, StoredSettings.GetInt("gold"));
        StoredSettings.BeforeReplace = null;
        StoredSettings.SetInt("gold", 6); // the disk has room again: written, and a new failure is news
        StoredSettings.BeforeReplace = _ => throw new IOException("No space left on device");
        StoredSettings.SetInt("gold", 7);
        Assert.Equal(2, log.Errors.Count());
        Restart();
        // 7 was set while the disk was full again and lived only in memory, so the restart brings
        // back 6, the last value written.
        Assert.Equal(6, StoredSettings.GetInt("gold"));
    }

    /// <summary>
    /// The link is placed once at the settings file and once at its temporary file, the two paths a
    /// write touches.
    /// </summary>
    [Theory]
    [InlineData(StoredSettings.FileName)]
    [InlineData(StoredSettings.FileName + ".tmp")]
    public void A_link_planted_in_the_data_folder_is_replaced_never_written_through(string name)
    {
        var victim = Path.Combine(folder.Path, "victim.json");
        const string precious = "{ \"ints\": { \"gold\": 40 } }";
        File.WriteAllText(victim, precious);
        StoredSettings.GetInt("gold"); // the first read clears a stale temporary file, so plant after it
        File.CreateSymbolicLink(Path.Combine(folder.Path, name), victim);

        StoredSettings.SetInt("gold", 41);

        Assert.Equal(precious, File.ReadAllText(victim));
        // A null LinkTarget means that the path now holds a regular file and no longer a link.
        Assert.Null(new FileInfo(StoredSettings.FilePath).LinkTarget);
        Restart();
        Assert.Equal(41, StoredSettings.GetInt("gold"));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_whole()
    {
        StoredSettings.SetInt("gold", 100);
        var before = File.ReadAllBytes(StoredSettings.FilePath);
        string? tempSeen = null;
        // The hook gets the temporary file's path before that file replaces the old one, so
        // throwing here imitates a crash between the two steps.
        StoredSettings.BeforeReplace = temp =>
        {
            tempSeen = temp;
            // If this check failed, "power cut" would never be thrown, and the search for it in
            // the log below would fail too.
            Assert.Contains("250", File.ReadAllText(temp), StringComparison.Ordinal); // the new content was complete
            throw new IOException("power cut");
        };
        using var log = new LogCapture();

        StoredSettings.SetInt("gold", 250);

        Assert.NotNull(tempSeen);
        Assert.Equal(before, File.ReadAllBytes(StoredSettings.FilePath));
        Assert.Contains(log.Errors, e => e.Message.Contains("power cut", StringComparison.Ordinal));

        StoredSettings.BeforeReplace = null;
        File.WriteAllText(StoredSettings.FilePath + ".tmp", "{ half a fi"); // what a real crash would leave
        Restart();
        // The old value comes from the untouched settings file: the half-written temporary file is
        // removed and never read as settings.
        Assert.Equal(100, StoredSettings.GetInt("gold"));
        Assert.False(File.Exists(StoredSettings.FilePath + ".tmp"));
    }
}
