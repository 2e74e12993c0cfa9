/*
 * Builds the auto-assembled levels of the shipped table in a headless host and checks that their
 * gates, tapes, boxes and obstacles carry the components and values the tests require. A row is
 * generated, activated and stepped until its completion callback fires, then its object tree is
 * flattened and searched by tag and component. One host and one log serve the whole loop, so a
 * pass clears the log first and destroys its level last. A separate test clones the collect
 * effects and steps until they are destroyed.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Levels;

public sealed class ShippedItemsTests : ShippedLevelFixture
{
    private static readonly string[] GateTags = ["GreenDoor", "GhostFire", "RedDoor", "Cross", "DeadPool", "LifePool"];

    /// <summary>
    /// Yields the root first and then each child's subtree, depth first, so the filters below see
    /// nested objects as well as direct children.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject root) =>
        new[] { root }.Concat(root.Transform.Children.SelectMany(c => All(c.SceneObject)));

    [Fact]
    public void Every_generated_level_has_items_with_what_their_components_need()
    {
        for (int id = 1; id <= Level.GetLevelCfgCount(); id++)
        {
            // Only rows with isauto equal to 1 are checked here; the others are passed over before
            // anything is built.
            if (Level.GetLevelCfg(id).isauto != 1) continue;
            log.Clear();
            int done = 0;
            var root = Level.GenLevel(id, null, () => done++);
            root.SetActive(true);
            Assert.True(host.StepUntil(() => done > 0, 200), $"row {id} did not complete");
            host.Step(2);
            var objects = All(root).ToList();
            string Where(SceneObject o) => $"row {id}: {Player.PathOf(o.Transform)}";

            var gates = objects.Where(o => GateTags.Contains(o.Tag)).ToList();
            // Guards the loop below, which would pass without checking anything if no object
            // carried a gate tag.
            Assert.NotEmpty(gates);
            foreach (var g in gates)
            {
                var prop = g.GetComponent<Prop>();
                Assert.True(prop is not null, $"{Where(g)} has no Prop");
                Assert.True(g.GetComponent<Collider>() is { isTrigger: true }, $"{Where(g)} has no trigger volume");
                Assert.Equal(Layers.IndexOf("Item"), g.Layer);
                // The rule depends on the tag: GreenDoor and GhostFire need energy above 0,
                // RedDoor and Cross below 0, so 0 fails for those four. The two pools need a
                // positive interval instead.
                if (g.Tag is "DeadPool" or "LifePool") Assert.True(prop!.timeInterval > 0, $"{Where(g)} never ticks");
                else Assert.True(g.Tag is "GreenDoor" or "GhostFire" ? prop!.increaseEnergy > 0 : prop!.increaseEnergy < 0, $"{Where(g)} pays the wrong way");
            }
            foreach (var tape in objects.Select(o => o.GetComponent<Tape>()).OfType<Tape>())
            {
                Assert.True(tape.furParentTf is not null && tape.startRollPosTf is not null, $"{Where(tape.SceneObject)} lacks a fur parent or a start point");
                Assert.True(tape.SceneObject.HasTag("Tape"), $"{Where(tape.SceneObject)} is not tagged \"Tape\"");
            }
            foreach (var box in objects.Select(o => o.GetComponent<Box>()).OfType<Box>())
                Assert.True(box.GetComponent<MeshSource>()?.mesh is not null && box.GetComponent<MeshDrawer>() is not null, $"{Where(box.SceneObject)} has nothing to slice");
            foreach (var pair in objects.Select(o => o.GetComponent<ChooseDoor>()).OfType<ChooseDoor>())
            {
                foreach (var (door, names) in new[] { (pair.greenDoor, pair.greenArr), (pair.redDoor, pair.redArr) })
                {
                    Assert.NotNull(door);
                    var txt = door!.GetChildByName("DoorTxt");
                    Assert.NotNull(txt);
                    Assert.All(names, n => Assert.True(txt!.GetChildByName(n) is not null && door.GetChildByName(n) is not null, $"{Where(door.SceneObject)} lacks \"{n}\""));
                }
            }
            // Assert.All passes on an empty sequence, so a level need not contain every tag
            // listed; the objects present are held to the rule.
            foreach (var tag in new[] { "Spring", "Tape", "UpgradeDoor", "Paste", "Razor", "FurHeap", "Obstacle" })
                Assert.All(objects.Where(o => o.HasTag(tag)), o => Assert.True(o.GetComponent<Collider>() is { isTrigger: true }, $"{Where(o)} has no trigger volume"));
            Assert.All(objects.Where(o => o.HasTag("Lift")), o => Assert.Equal(Layers.IndexOf("Ground"), o.Layer));
            Assert.Empty(log.Errors.Select(e => $"row {id}: {e.Message}"));
            SceneObject.Destroy(root);
            host.Step();
        }
    }

    [Theory]
    [InlineData("Effect/_Prop_BeCollect")]
    [InlineData("Effect/_Charater_CollectGood")]
    [InlineData("Effect/_Charater_CollectBad1")]
    public void The_collect_effects_are_bursts_that_end_themselves(string path)
    {
        var clone = SceneObject.Clone(ResourceStore.Load<SceneObject>(path)!);
        var emitter = clone.GetComponent<ParticleEmitter>();
        Assert.NotNull(emitter);
        Assert.False(emitter.looping);
        host.Step(2);
        // Has to be read while the burst is still alive, because the next line steps the host
        // until the clone is destroyed.
        Assert.True(emitter.ParticleCount > 0);
        Assert.True(host.StepUntil(() => clone.IsDestroyed, 120), $"{path} never ended");
    }
}
