using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

/// <summary>Runs one content module into a temporary folder and compares what it wrote with the committed files.</summary>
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
            if (module is Morphrun.Content.Levels.Tables && File.Exists(marks))
            {
                Directory.CreateDirectory(output.Tables);
                File.Copy(marks, Path.Combine(output.Tables, Levels.EditedRows.MarksFile));
                File.Copy(Path.Combine(repo, "assets", "tables", "LevelCfg.csv"), Path.Combine(output.Tables, "LevelCfg.csv"));
            }
            module.Run(output);
            var made = Directory.GetFiles(Path.Combine(temp, "assets"), "*", SearchOption.AllDirectories)
                .Where(f => Path.GetFileName(f) != Levels.EditedRows.MarksFile).ToArray();
            Assert.Equal(output.Written, made.Length);
            foreach (var file in made)
            {
                var relative = Path.GetRelativePath(temp, file);
                var committed = Path.Combine(repo, relative);
                Assert.True(File.Exists(committed), $"{relative} is not committed");
                Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{relative} differs from the committed file");
            }
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }
}
