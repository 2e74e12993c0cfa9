/*
 * Checks that the runner module gives the committed files and that the form models agree with
 * their animations and bar colours.
 */
using Morphrun.Content.Runner;
using Morphrun.Content.Shared;

namespace Morphrun.Content.Tests;

public sealed class RunnerModuleTests
{
    [Fact]
    public void The_runner_module_reproduces_the_committed_files()
    {
        CommittedOutput.AssertReproduced(new RunnerContent());
    }

    [Fact]
    public void Every_clip_names_only_parts_its_model_has()
    {
        // A clip naming a missing part would throw while the chart is made.
        foreach (var m in FormModels.All)
        {
            var chart = FormAnimations.Chart(m);
            // Building the chart is itself the check on part names; the layer count confirms its
            // shape.
            Assert.Equal(2, ((List<object?>)chart["layers"]!).Count);
        }
        Assert.Equal(9, FormModels.All.Select(m => m.Name).Distinct().Count());
        // Adding a model also needs a bar colour.
        Assert.Equal(FormModels.All.Count, FormModels.BarColors.Length);
    }
}
