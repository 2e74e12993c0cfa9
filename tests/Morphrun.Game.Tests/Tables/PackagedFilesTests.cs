/*
 * Checks how PackagedFiles.ReadAllBytes resolves and reads names, with a temporary folder
 * installed as its root by PackagedFolder for each test and taken away again by Dispose.
 */
using Morphrun.Engine;

namespace Morphrun.Game.Tests.Tables;

[Collection(PackagedFilesCollection.Name)]
public sealed class PackagedFilesTests : IDisposable
{
    private readonly PackagedFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Reads_a_file_whole_and_gives_null_for_a_missing_one()
    {
        // Write creates no directories, so this one has to exist first; the last assertion reads
        // it too.
        Directory.CreateDirectory(Path.Combine(folder.Path, "tables"));
        folder.Write("tables/a.csv", [1, 2, 3]);

        Assert.Equal([1, 2, 3], PackagedFiles.ReadAllBytes("tables/a.csv"));
        Assert.Null(PackagedFiles.ReadAllBytes("missing.bytes"));
        // The name exists but is a directory, which raises IOException instead of giving the null
        // of a missing file.
        Assert.Throws<IOException>(() => PackagedFiles.ReadAllBytes("tables"));
    }

    /// <summary>
    /// "tables/../../secret" goes one level down and two up, so it ends above the root although it
    /// starts inside.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("../secret")]
    [InlineData("tables/../../secret")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("\\share\\file")]
    [InlineData("a\0b")]
    public void Names_that_would_leave_the_folder_are_refused(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => PackagedFiles.ReadAllBytes(name));
        Assert.Equal("name", e.ParamName);
    }

    [Fact]
    public void The_default_folder_is_assets_beside_the_executable() =>
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), PackagedFiles.DefaultRoot);
}
