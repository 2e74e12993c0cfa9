using Morphrun.Content.Art;
using Morphrun.Content.Shared;
using Morphrun.Engine.Assets;

namespace Morphrun.Content.Tests;

/// <summary>
/// Runs one content module into a temporary folder and compares what it wrote with the committed
/// files: byte for byte, and a PNG (alone or in an icon file) by its pixels, since the generator
/// keeps a committed PNG whose pixels it would make again, whatever bytes the compressor gives today.
/// </summary>
internal static class CommittedOutput
{
    public static void AssertReproduced(IContentModule module)
    {
        var repo = ContentOutput.FindRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository");
        var temp = Path.Combine(Path.GetTempPath(), $"morphrun-{module.Name}-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new ContentOutput(temp);
            // Rows saved with the level editor are kept by the tool: it reads them from the checkout's table source.
            var marks = Path.Combine(repo, "assets", "tables", Levels.EditedRows.MarksFile);
            if (module is Morphrun.Content.Levels.Tables or Morphrun.Content.Levels.DesignReport && File.Exists(marks))
            {
                Directory.CreateDirectory(output.Tables);
                File.Copy(marks, Path.Combine(output.Tables, Levels.EditedRows.MarksFile));
                // The report marks the edited rows by the marks alone.
                if (module is Morphrun.Content.Levels.Tables)
                    File.Copy(Path.Combine(repo, "assets", "tables", "LevelCfg.csv"), Path.Combine(output.Tables, "LevelCfg.csv"));
            }
            module.Run(output);
            var made = Directory.GetFiles(temp, "*", SearchOption.AllDirectories)
                .Where(f => Path.GetFileName(f) != Levels.EditedRows.MarksFile).ToArray();
            Assert.Equal(output.Written, made.Length);
            foreach (var file in made)
            {
                var relative = Path.GetRelativePath(temp, file);
                var committed = Path.Combine(repo, relative);
                Assert.True(File.Exists(committed), $"{relative} is not committed");
                Assert.True(Same(relative, File.ReadAllBytes(committed), File.ReadAllBytes(file)), $"{relative} differs from the committed file");
            }
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    /// <summary>Whether a file the tool made holds what the committed one does: the same bytes, or for a picture the same pixels.</summary>
    public static bool Same(string relative, byte[] committed, byte[] made)
    {
        if (committed.AsSpan().SequenceEqual(made)) return true;
        return Path.GetExtension(relative) switch
        {
            ".png" => SamePicture(committed, made),
            ".ico" => SameEntries(IconFiles.ReadIco(committed), IconFiles.ReadIco(made)),
            ".icns" => SameEntries(IconFiles.ReadIcns(committed), IconFiles.ReadIcns(made)),
            _ => false,
        };
    }

    private static bool SamePicture(byte[] committed, byte[] made)
    {
        var (w, h, channels, pixels) = Png.Decode(made);
        return new Picture(w, h, channels, pixels).IsIn(committed);
    }

    private static bool SameEntries<TKey>(Dictionary<TKey, byte[]> committed, Dictionary<TKey, byte[]> made) where TKey : notnull =>
        made.Count > 0 && committed.Keys.Order().SequenceEqual(made.Keys.Order())
        && made.All(e => SamePicture(committed[e.Key], e.Value));
}
