/*
 * Assembles every row of the shipped level table and checks its finish, points, group order and
 * fences, then checks that preparing decoration on a worker thread does not change the result.
 * Both tests follow the same cycle of generate, activate, step until the callback, destroy and
 * step, so that no level is left over for the next one.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Levels;

public sealed class ShippedLevelsTests : ShippedLevelFixture
{
    private const string Mark = "##################### ";

    /// <summary>
    /// The fixture's constructor runs before this one, so the packaged-files root is already set
    /// when the material is loaded.
    /// </summary>
    public ShippedLevelsTests() => Atmosphere.SkyMaterial = ResourceStore.Load<Material>("Skies/sky_day");

    [Fact]
    public void Every_shipped_row_assembles_completely_without_an_error()
    {
        for (int id = 1; id <= Level.GetLevelCfgCount(); id++)
        {
            var row = Level.GetLevelCfg(id);
            log.Clear();
            int completions = 0;
            var root = Level.GenLevel(id, null, () => completions++);
            root.SetActive(true);
            Assert.True(host.StepUntil(() => completions > 0, 100), $"row {id} did not complete");
            host.Step(2);

            Assert.Empty(log.Errors.Select(e => $"row {id}: {e.Message}"));
            Assert.Single(SceneObject.FindAllWithTag("Finish"), f => f.Name == "Finish");
            Assert.NotEmpty(SceneObject.FindAllWithTag("Point"));
            if (row.isauto == 1)
            {
                var env = Level.GetEnvironmentCfg(row.environment);
                // The groups must be logged once each and in the row's order: a level of "3,7"
                // expects the g_3 line, then the g_7 line, and no other line starting with '#'.
                Assert.Equal(row.level!.Split(',').Select(g => Mark + "groups/g_" + g), log.Lines.Where(l => l.StartsWith('#')));
                Assert.Same(row, root.GetComponent<Level>()!.levelCfg);
                Assert.All(root.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("g_", StringComparison.Ordinal)),
                    g => Assert.Equal(env.fence == 1, g.Find("fences")!.SceneObject.ActiveSelf));
            }
            SceneObject.Destroy(root);
            host.Step();
        }
    }

    [Fact]
    public async Task The_decoration_copied_ahead_on_a_worker_is_the_tree_a_level_built_without_it_has()
    {
        static string Tree(Transform t) =>
            $"{t.SceneObject.Name}@{t.Position}{(t.SceneObject.ActiveSelf ? "" : " off")}[{string.Join(",", t.SceneObject.GetComponents<Component>().Select(c => c.GetType().Name))}]"
            + "(" + string.Join(";", t.Children.Select(Tree)) + ")";
        string Build()
        {
            int completions = 0;
            var root = Level.GenLevel(1, null, () => completions++);
            // Before any frame: the decoration is all there is, and nothing has moved yet.
            var tree = Tree(root.Transform);
            root.SetActive(true);
            Assert.True(host.StepUntil(() => completions > 0, 100));
            // The level is finished and removed although its tree is already recorded, so the
            // second build starts from the same world as the first.
            SceneObject.Destroy(root);
            host.Step();
            return tree;
        }

        var plain = Build();
        await Task.Run(() => Level.Prepare(0, 1));
        var ahead = Build();

        Assert.Equal(plain, ahead);
        // Without this, two trees that both lack decoration would compare equal and prove nothing.
        Assert.Contains("(Clone)", plain);
    }
}
