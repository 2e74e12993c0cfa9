using System.Text.Json;

namespace Morphrun.Engine.Tests.Assets;

/// <summary>
/// The store with its writes behind the caller: changes are seen at once, the file on the disk is
/// always whole, only the newest state is written, and every wait point leaves nothing pending.
/// </summary>
public sealed class StoredSettingsWriteBehindTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TempFolder folder = new();

    public StoredSettingsWriteBehindTests()
    {
        StoredSettings.DataFolder = folder.Path;
        StoredSettings.WriteBehind = true;
    }

    public void Dispose()
    {
        StoredSettings.BeforeReplace = null;
        StoredSettings.BeforeSetAside = null;
        StoredSettings.WriteBehind = false;
        StoredSettings.DataFolder = Path.Combine(Path.GetTempPath(), "morphrun-test-unused");
        folder.Dispose();
    }

    /// <summary>Holds the writer inside its first write (after the flush, before the rename) and keeps every snapshot it wrote.</summary>
    private sealed class HeldWriter
    {
        public readonly ManualResetEventSlim Entered = new();
        public readonly ManualResetEventSlim Release = new();
        public readonly List<string> Snapshots = [];

        public HeldWriter()
        {
            StoredSettings.BeforeReplace = temp =>
            {
                lock (Snapshots) Snapshots.Add(File.ReadAllText(temp));
                Entered.Set();
                Release.Wait(Patience);
            };
        }

        public void WaitEntered() => Assert.True(Entered.Wait(Patience), "the writer never started its write");
    }

    private static int GoldIn(string json) =>
        JsonDocument.Parse(json).RootElement.GetProperty("ints").GetProperty("gold").GetInt32();

    [Fact]
    public void Changes_made_while_the_writer_is_busy_end_in_one_whole_file_with_the_newest_values()
    {
        var held = new HeldWriter();
        StoredSettings.SetInt("gold", 1);
        held.WaitEntered();

        // The writer is stuck in the disk, yet changes return and are read back at once.
        for (int i = 2; i <= 100; i++) StoredSettings.SetInt("gold", i);
        StoredSettings.SetString("name", "runner");
        Assert.Equal(100, StoredSettings.GetInt("gold"));

        held.Release.Set();
        StoredSettings.Save();

        Assert.Equal(100, GoldIn(File.ReadAllText(StoredSettings.FilePath)));
        string[] seen;
        lock (held.Snapshots) seen = [.. held.Snapshots];
        // The first write, the coalesced rest, perhaps Save's own: never one per change, never out of order, each whole.
        Assert.InRange(seen.Length, 2, 3);
        var golds = seen.Select(GoldIn).ToArray();
        Assert.Equal(1, golds[0]);
        Assert.Equal(100, golds[^1]);
        Assert.Equal(golds.Order(), golds);
        StoredSettings.Forget();
        Assert.Equal("runner", StoredSettings.GetString("name"));
    }

    public enum Failure { FullDisk, DamagedFileHeld }

    [Theory]
    [InlineData(Failure.FullDisk)]
    [InlineData(Failure.DamagedFileHeld)]
    public void A_failed_background_write_is_reported_once_by_Save_and_the_values_live_on(Failure failure)
    {
        if (failure == Failure.FullDisk)
        {
            StoredSettings.SetInt("gold", 1);
            StoredSettings.Save();
            StoredSettings.BeforeReplace = _ => throw new IOException("No space left on device");
        }
        else
        {
            // A damaged file that will not move aside: reading it says so once, then nothing may replace it.
            File.WriteAllText(StoredSettings.FilePath, "{ \"ints\": ");
            StoredSettings.Forget();
            StoredSettings.BeforeSetAside = _ => throw new IOException("Device or resource busy");
            StoredSettings.GetInt("gold");
        }
        var before = File.ReadAllBytes(StoredSettings.FilePath);
        using var log = new LogCapture();

        for (int i = 2; i <= 20; i++) StoredSettings.SetInt("gold", i);
        StoredSettings.Save();
        StoredSettings.Save();

        Assert.Single(log.Errors);
        Assert.Equal(20, StoredSettings.GetInt("gold"));
        Assert.Equal(before, File.ReadAllBytes(StoredSettings.FilePath));

        // The disk has room again (or the file lets go): the next Save writes what lived on.
        StoredSettings.BeforeReplace = null;
        StoredSettings.BeforeSetAside = null;
        StoredSettings.Save();
        StoredSettings.Forget();
        Assert.Equal(20, StoredSettings.GetInt("gold"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Changing_the_folder_writes_the_old_folders_pending_change_into_the_old_folder()
    {
        var oldFile = StoredSettings.FilePath;
        using var other = new TempFolder();
        var held = new HeldWriter();
        StoredSettings.SetInt("gold", 1);
        held.WaitEntered();
        StoredSettings.SetInt("gold", 2); // pending behind the held write

        var move = new Thread(() => StoredSettings.DataFolder = other.Path);
        move.Start();
        Assert.False(move.Join(TimeSpan.FromMilliseconds(100)), "the folder changed with a write still pending");
        held.Release.Set();
        Assert.True(move.Join(Patience));

        Assert.Equal(2, GoldIn(File.ReadAllText(oldFile)));
        Assert.False(File.Exists(Path.Combine(other.Path, StoredSettings.FileName)));
        Assert.Equal(0, StoredSettings.GetInt("gold"));
    }

    [Fact]
    public void A_restart_reads_back_every_change_even_one_still_being_written()
    {
        var held = new HeldWriter();
        StoredSettings.SetInt("levelId1", 3);
        held.WaitEntered();
        StoredSettings.SetInt("gold", 55);
        StoredSettings.SetFloat("volume", 0.5f);
        StoredSettings.DeleteKey("levelId1");
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            held.Release.Set();
        });

        StoredSettings.Forget();

        Assert.Equal(55, StoredSettings.GetInt("gold"));
        Assert.Equal(0.5f, StoredSettings.GetFloat("volume"));
        Assert.False(StoredSettings.HasKey("levelId1"));
    }

    [Fact]
    public void Switching_the_mode_off_leaves_nothing_pending_and_later_changes_are_written_at_once()
    {
        var held = new HeldWriter();
        StoredSettings.SetInt("gold", 1);
        held.WaitEntered();
        StoredSettings.SetInt("gold", 2);
        held.Release.Set();

        StoredSettings.WriteBehind = false;
        Assert.Equal(2, GoldIn(File.ReadAllText(StoredSettings.FilePath)));

        StoredSettings.BeforeReplace = null;
        StoredSettings.SetInt("gold", 3);
        Assert.Equal(3, GoldIn(File.ReadAllText(StoredSettings.FilePath)));
    }

    [Fact]
    public void A_hold_writes_the_earlier_change_reads_its_own_and_ends_with_the_values_and_the_file_as_they_were()
    {
        var file = Path.Combine(folder.Path, StoredSettings.FileName);
        StoredSettings.SetInt("gold", 7);
        string before;
        using (StoredSettings.Hold())
        {
            // The player's change is on the disk before the hold's plays begin.
            before = File.ReadAllText(file);
            Assert.Equal(7, GoldIn(before));
            Assert.Throws<InvalidOperationException>(() => StoredSettings.Hold());
            StoredSettings.SetInt("gold", 70);
            StoredSettings.SetString("prop.cap", "owned");
            StoredSettings.DeleteKey("gold");
            StoredSettings.SetInt("gold", 77);
            StoredSettings.Save();
            Assert.Equal(77, StoredSettings.GetInt("gold"));
            Assert.Equal(before, File.ReadAllText(file));
        }
        Assert.False(StoredSettings.Held);
        Assert.Equal(7, StoredSettings.GetInt("gold"));
        Assert.False(StoredSettings.HasKey("prop.cap"));
        StoredSettings.Flush();
        Assert.Equal(before, File.ReadAllText(file));

        // Changes after it are stored again.
        StoredSettings.SetInt("gold", 8);
        StoredSettings.Flush();
        Assert.Equal(8, GoldIn(File.ReadAllText(file)));
    }
}
