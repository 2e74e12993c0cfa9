/*
 * Checks the fur on the runner's forms and on the finish figures, both loaded from the game's
 * resources. The first test inspects the templates as stored: which characters have fur, how their
 * pieces are grouped and whether the start bounds fit. The second clones each furred template,
 * lets it start up and counts what is shown. Both count in units, where a pair of hand entries is
 * one unit and any other entry is one by itself.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Actors;

/// <summary>The fur that the shipped runner's forms and the finish figures wear.</summary>
public sealed class FormFurTests : IDisposable
{
    public enum Source
    {
        RunnerForms,
        FinishFigures,
    }

    /// <summary>
    /// The fixed seed keeps the start counts, which are drawn from a range, repeatable.
    /// </summary>
    private readonly HeadlessHost host = new(seed: 7);
    private readonly LogCapture log = new();

    public FormFurTests()
    {
        Log.ToStandardError = false;
        // The controller is static and outlives a test, so it's cleared both here and on disposal.
        GameController.ins = null;
    }

    public void Dispose()
    {
        GameController.ins = null;
        log.Dispose();
        host.Dispose();
    }

    /// <summary>The character objects of a source: the runner's form models, or the figures under the finish line.</summary>
    private static List<Transform> Characters(Source source) => source switch
    {
        Source.RunnerForms => [.. ResourceStore.LoadRequired<SceneObject>("Runner/runner").Transform.Children
            .Where(c => c.GetComponent<GhostBody>() is not null)],
        _ => [.. ResourceStore.LoadRequired<SceneObject>("groups/g_finish").Transform.Find("Finish")!.Children],
    };

    private static Transform[][] Groups(ActorFurManager fur) => [fur.backFur!, fur.armLegFur!, fur.handFur!, fur.faceFur!];

    [Theory]
    [InlineData(Source.RunnerForms, new[] { "Squirrel_model", "Cat_model", "Dog_model", "Gorilla_model", "Boy_model" })]
    [InlineData(Source.FinishFigures, new[] { "Cat", "Dog", "Gorilla", "Boy" })]
    public void Every_furred_character_has_its_own_pieces_in_set_groups_within_its_start_bounds(Source source, string[] furred)
    {
        var characters = Characters(source);
        // The sequences are compared in order, so a character gaining or losing fur fails here, as
        // does a changed order of children.
        Assert.Equal(furred, characters.Where(c => c.GetComponent<ActorFurManager>() is not null).Select(c => c.SceneObject.Name));
        foreach (var c in characters)
        {
            var fur = c.GetComponent<ActorFurManager>();
            if (fur is null) continue;
            var name = c.SceneObject.Name;
            var groups = Groups(fur);
            Assert.All(groups, g => Assert.NotNull(g));
            // The back and the face are never empty; the human's fur is its hair, so only the beasts have limb and hand fur.
            Assert.NotEmpty(fur.backFur!);
            Assert.NotEmpty(fur.faceFur!);
            bool human = name.StartsWith("Boy", StringComparison.Ordinal);
            Assert.Equal(!human, fur.armLegFur!.Length > 0);
            Assert.Equal(!human, fur.handFur!.Length > 0);
            Assert.True(fur.handFur!.Length % 2 == 0, $"{name}: {fur.handFur.Length} hand entries are not pairs");

            // With 4 back, 4 limb, 2 hand and 2 face entries this gives 4 + 4 + 1 + 2 = 11 units.
            int units = fur.backFur!.Length + fur.armLegFur!.Length + fur.handFur!.Length / 2 + fur.faceFur!.Length;
            Assert.InRange(units, 1, ActorFurManager.MaxFurUnits);
            // The upper bound is exclusive, hence units + 1: with 11 units it may be 12, and the
            // highest count drawn is then 11.
            Assert.True(fur.initFurCountRandomMin >= 1 && fur.initFurCountRandomMin < fur.initFurCountRandomMax
                        && fur.initFurCountRandomMax <= units + 1,
                $"{name}: start bounds {fur.initFurCountRandomMin} ... {fur.initFurCountRandomMax} against {units} units");

            var entries = groups.SelectMany(g => g).ToList();
            // A piece listed twice would be counted as two units though it can only be shown once.
            Assert.Equal(entries.Count, entries.Distinct().Count());
            foreach (var e in entries)
            {
                // Its own piece (not another character's), off until start-up shows it, a tuft to turn, and nothing that collides.
                Assert.True(e.IsChildOf(c), $"{name}: {e.SceneObject.Name} is not one of its own pieces");
                Assert.False(e.SceneObject.ActiveSelf, $"{name}: {e.SceneObject.Name} is shown before start-up");
                Assert.True(e.ChildCount > 0 && e.GetChild(0).GetComponent<MeshDrawer>() is not null, $"{name}: {e.SceneObject.Name} has no tuft");
                // The argument includes inactive objects, without which these switched-off pieces
                // would be passed over.
                Assert.Empty(e.SceneObject.GetComponentsInChildren<Collider>(true));
                Assert.Null(e.SceneObject.GetComponentInChildren<PhysicsBody>(true));
            }
        }
    }

    [Theory]
    [InlineData(Source.RunnerForms)]
    [InlineData(Source.FinishFigures)]
    public void Each_furred_character_starts_with_a_count_from_its_bounds_filled_back_first_and_its_tufts_turned(Source source)
    {
        foreach (var template in Characters(source).Where(c => c.GetComponent<ActorFurManager>() is not null))
        {
            // The work is done on a clone, so the stored template stays unchanged for the
            // comparison of the turns below.
            var o = SceneObject.Clone(template.SceneObject);
            o.SetActive(true);
            host.Step(2);
            var fur = o.GetComponent<ActorFurManager>()!;
            var name = template.SceneObject.Name;
            Assert.InRange(fur.furCountCur, fur.initFurCountRandomMin, fur.initFurCountRandomMax - 1);
            Assert.Equal(fur.furCountMax, fur.backFur!.Length + fur.armLegFur!.Length + fur.handFur!.Length / 2 + fur.faceFur!.Length);
            // Shown hand entries come in pairs, so half of them is taken off: 4 back and 2 hand
            // entries are 6 objects but 5 units.
            int shownUnits = Groups(fur).Sum(g => g.Count(e => e.SceneObject.ActiveSelf)) - fur.handFur.Count(e => e.SceneObject.ActiveSelf) / 2;
            Assert.Equal(fur.furCountCur, shownUnits);
            // The back fills before the other groups. With 4 back pieces, a count of 3 shows 3 of
            // them, and a count of 6 shows all 4 and leaves 2 units for the rest.
            Assert.Equal(Math.Min(fur.furCountCur, fur.backFur.Length), fur.backFur.Count(e => e.SceneObject.ActiveSelf));
            Assert.True(fur.IsHaveBackFur(), $"{name} starts without back fur");

            // The back and limb tufts are turned about their piece's up axis; the template's stay as made.
            var turned = fur.backFur.Concat(fur.armLegFur).Count(e =>
                MathF.Abs(e.GetChild(0).LocalEulerAngles.Y - Find(template, e).GetChild(0).LocalEulerAngles.Y) > 0.5f);
            // Half is enough, as a tuft turned by no more than half a degree isn't counted.
            Assert.True(turned >= (fur.backFur.Length + fur.armLegFur.Length) / 2, $"{name}: only {turned} tufts turned");
            SceneObject.DestroyImmediate(o);
        }
        Assert.Empty(log.Errors);
    }

    /// <summary>The template's counterpart of a clone's piece, by its path below the character.</summary>
    private static Transform Find(Transform template, Transform piece)
    {
        var names = new List<string>();
        // Climbs from the piece to the character, which is recognised by its fur manager, and puts
        // each name in front so that the path reads from the top down. The character's own name is
        // left out because the template's Find starts below it.
        for (var p = piece; p.GetComponent<ActorFurManager>() is null; p = p.Parent!) names.Insert(0, p.SceneObject.Name);
        return template.Find(string.Join('/', names))!;
    }
}
