using Morphrun.Content.Runner;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

public sealed class RunnerModuleTests
{
    [Fact]
    public void The_runner_module_reproduces_the_committed_files()
    {
        var repo = ContentOutput.FindRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository");
        var temp = Path.Combine(Path.GetTempPath(), "morphrun-runner-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new ContentOutput(temp);
            new RunnerContent().Run(output);
            var made = Directory.GetFiles(Path.Combine(temp, "assets"), "*", SearchOption.AllDirectories);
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

    [Fact]
    public void Every_clip_names_only_parts_its_model_has()
    {
        // A clip naming a missing part would throw while the chart is made.
        foreach (var m in FormModels.All)
        {
            var chart = FormAnimations.Chart(m);
            Assert.Equal(2, ((List<object?>)chart["layers"]!).Count);
        }
        Assert.Equal(9, FormModels.All.Select(m => m.Name).Distinct().Count());
        Assert.Equal(FormModels.All.Count, FormModels.BarColors.Length);
    }
}
