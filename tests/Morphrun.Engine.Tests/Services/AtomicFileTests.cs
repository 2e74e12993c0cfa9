/*
 * Checks the atomic writer against a real folder from two sides. One test lets two threads write
 * the same path at once and asks for a whole file with no temporary file left; the other lays out
 * temporary files by hand and checks which of them the clean-up takes, going by the process id in
 * the name.
 */
using System.Diagnostics;
using Morphrun.Engine.Tests.Assets;

namespace Morphrun.Engine.Tests.Services;

/// <summary>Two writers of one file never share a temporary file; leftovers of writes that died are cleared, a live one's are not.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Two_writers_of_one_file_never_remove_each_others_write()
    {
        var path = Path.Combine(folder.Path, "settings.json");
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        void Writer(byte mark)
        {
            var data = Enumerable.Repeat(mark, 4096).ToArray();
            for (int i = 0; i < 200; i++)
            {
                // An IOException is collected, not thrown, so both writers go through all 200
                // rounds and keep competing.
                try { AtomicFile.Write(path, data); }
                catch (IOException e) { failures.Add(e); }
            }
        }

        Parallel.Invoke(() => Writer((byte)'a'), () => Writer((byte)'b'));

        Assert.Empty(failures);
        var last = File.ReadAllBytes(path);
        Assert.Equal(4096, last.Length);
        // Either writer may finish last, so the bytes need only be all alike, whichever letter
        // they are.
        Assert.True(last.All(b => b == last[0]), "the file is a mix of two writes");
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void Leftovers_of_gone_writers_and_the_old_shared_name_are_removed_a_live_writers_kept()
    {
        var path = Path.Combine(folder.Path, "settings.json");
        using var gone = Process.Start("true")!;
        gone.WaitForExit();
        int live = Environment.ProcessId == 1 ? 2 : 1; // the system's first process is always there
        var shared = folder.Write("settings.json.tmp", "{ half");
        var dead = folder.Write($"settings.json.{gone.Id}-1.tmp", "{ half");
        var writing = folder.Write($"settings.json.{live}-7.tmp", "{ half");
        // It belongs to another target, so clearing up for settings.json must leave it.
        var other = folder.Write("preferences.json.tmp", "{ half");

        AtomicFile.RemoveLeftovers(path);

        Assert.False(File.Exists(shared));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(writing));
        Assert.True(File.Exists(other));
    }
}
