/*
 * Runs the items module and holds what it makes against the committed files.
 */
using Morphrun.Content.Items;

namespace Morphrun.Content.Tests;

public sealed class ItemsModuleTests
{
    [Fact]
    public void The_items_module_reproduces_the_committed_files()
    {
        CommittedOutput.AssertReproduced(new ItemContent());
    }
}
