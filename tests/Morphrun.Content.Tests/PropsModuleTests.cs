/*
 * Covers the prop generator from three sides: the files it makes, the list it writes into the
 * scene, and the data behind both. The first test runs the module in a temporary root and compares
 * each file with the repository's at the same relative path. The second works on strings alone,
 * and the third reads PropList.All directly.
 */
using Morphrun.Content.Props;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

public sealed class PropsModuleTests
{
    private static string Repo => ContentOutput.FindRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository");

    [Fact]
    public void The_props_module_reproduces_the_committed_files_and_the_scene_s_list()
    {
        // Into a folder of its own holding a copy of the scene, so the list is written into that copy.
        var temp = Path.Combine(Path.GetTempPath(), "morphrun-props-" + Guid.NewGuid().ToString("N"));
        try
        {
            var scene = Path.Combine(temp, PropContent.ScenePath);
            Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
            File.Copy(Path.Combine(Repo, PropContent.ScenePath), scene);
            var output = new ContentOutput(temp);
            new PropContent().Run(output);
            var made = Directory.GetFiles(Path.Combine(temp, "assets"), "*", SearchOption.AllDirectories);
            // Comparing the counts catches a file that reached the folder without being counted by
            // the output, or one counted but not there.
            Assert.Equal(output.Written, made.Length);
            foreach (var file in made)
            {
                var relative = Path.GetRelativePath(temp, file);
                Assert.True(CommittedOutput.Same(relative, File.ReadAllBytes(Path.Combine(Repo, relative)), File.ReadAllBytes(file)), $"{relative} differs from the committed file");
            }
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    [Fact]
    public void Writing_the_list_twice_or_into_an_empty_one_gives_the_same_scene()
    {
        // The ten spaces before the key matter, since the closing bracket is expected at the same
        // indent below.
        const string bare = "{\n  \"a\": 1,\n          \"unlockPropCfg\": []\n}\n";
        var once = PropContent.WithList(bare);
        // A second pass meets the block the first one wrote and must replace it, or each run of
        // the tool would change the scene again.
        Assert.Equal(once, PropContent.WithList(once));
        Assert.StartsWith("{\n  \"a\": 1,\n" + PropContent.BlockStart + "\n", once, StringComparison.Ordinal);
        Assert.EndsWith("          ]\n}\n", once, StringComparison.Ordinal);
        // A scene without the list is refused, not given one at a guessed place.
        Assert.Throws<InvalidOperationException>(() => PropContent.WithList("{}"));
    }

    [Fact]
    public void The_list_has_every_kind_unique_ids_and_growing_levels()
    {
        Assert.True(PropList.All.Length >= 12);
        // Distinct drops repeated ids, so the counts agree only when each id is used once.
        Assert.Equal(PropList.All.Length, PropList.All.Select(p => p.Id).Distinct().Count());
        foreach (var kind in Enum.GetValues<PropKind>()) Assert.Contains(PropList.All, p => p.Kind == kind);
        Assert.All(PropList.All, p => Assert.True(p.Levels > 0 && p.Price > 0, p.Id));
        // Never fewer levels or less gold than the prop before: the list is a way up.
        for (int i = 1; i < PropList.All.Length; i++)
            Assert.True(PropList.All[i].Levels >= PropList.All[i - 1].Levels && PropList.All[i].Price >= PropList.All[i - 1].Price, PropList.All[i].Id);
    }
}
