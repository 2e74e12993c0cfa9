using System.Diagnostics;
using Morphrun.Engine.Tests.Assets;

namespace Morphrun.Engine.Tests.Services;

/// <summary>
/// The game's own files are read only when they are regular files of a sensible size, and
/// appended to only as such: a pipe, a device, a link to one or a folder under the name is a clear
/// error at once (a plain open of a pipe waits for a writer for ever, a device reads without end).
/// </summary>
public sealed class PlainFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public enum Kind { Regular, LinkToRegular, Pipe, LinkToPipe, Zero, LinkToZero, Folder, TooLarge, Missing }

    private string Make(Kind kind)
    {
        var path = Path.Combine(folder.Path, "file.json");
        var regular = folder.Write("regular.json", "{ \"a\": 1 }");
        switch (kind)
        {
            case Kind.Regular: File.Copy(regular, path); break;
            case Kind.LinkToRegular: File.CreateSymbolicLink(path, regular); break;
            case Kind.Pipe: Fifo(path); break;
            case Kind.LinkToPipe: Fifo(path + ".pipe"); File.CreateSymbolicLink(path, path + ".pipe"); break;
            case Kind.Zero: return "/dev/zero";
            case Kind.LinkToZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Kind.Folder: Directory.CreateDirectory(path); break;
            case Kind.TooLarge: File.WriteAllBytes(path, new byte[2048]); break;
            case Kind.Missing: break;
        }
        return path;
    }

    private static void Fifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // A wait for ever would hang the run: the call gets a minute, far more than it needs.
    private static T Soon<T>(Func<T> call)
    {
        var task = Task.Run(call);
        Assert.True(Task.WhenAny(task, Task.Delay(TimeSpan.FromMinutes(1))).GetAwaiter().GetResult() == task, "the call waited");
        return task.GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(Kind.Regular, null)]
    [InlineData(Kind.LinkToRegular, null)]
    [InlineData(Kind.Pipe, "not a regular file")]
    [InlineData(Kind.LinkToPipe, "not a regular file")]
    [InlineData(Kind.Zero, "not a regular file")]
    [InlineData(Kind.LinkToZero, "not a regular file")]
    [InlineData(Kind.Folder, "is a folder")]
    [InlineData(Kind.TooLarge, "holds 2048 bytes")]
    [InlineData(Kind.Missing, "does not exist")]
    public void Only_a_regular_file_of_a_sensible_size_is_read(Kind kind, string? refused)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and devices under a file's name
        var path = Make(kind);

        if (refused is null)
        {
            Assert.Equal("{ \"a\": 1 }"u8.ToArray(), Soon(() => PlainFile.ReadAll(path, 1024)));
            return;
        }
        var e = Assert.ThrowsAny<IOException>(() => Soon(() => PlainFile.ReadAll(path, 1024)));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(refused, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Kind.Regular, null)]
    [InlineData(Kind.Missing, null)]
    [InlineData(Kind.LinkToRegular, "is a link")]
    [InlineData(Kind.LinkToZero, "is a link")]
    [InlineData(Kind.Pipe, "not a regular file")]
    public void Appending_never_goes_through_a_link_or_into_a_pipe(Kind kind, string? refused)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Make(kind);
        var before = File.ReadAllText(Path.Combine(folder.Path, "regular.json"));

        void Append()
        {
            using var s = PlainFile.OpenAppend(path);
            s.Write("x\n"u8);
        }

        if (refused is null)
        {
            Soon(() => { Append(); return 0; });
            Assert.EndsWith("x\n", File.ReadAllText(path), StringComparison.Ordinal);
            Assert.Equal(kind == Kind.Regular ? before + "x\n" : "x\n", File.ReadAllText(path));
            return;
        }
        var e = Assert.ThrowsAny<IOException>(() => Soon(() => { Append(); return 0; }));
        Assert.Contains(refused, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(Path.Combine(folder.Path, "regular.json")));
    }
}
