using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Engine.UI;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.UI;

/// <summary>
/// The labels tied to the world on the shipped canvas (the form label over the runner, its
/// floating copy at a form change, name labels) against the HUD: what a player can read, taken
/// from the canvas's draw list.
/// </summary>
public sealed class WorldLabelTests : FlowFixture
{
    private readonly UIDrawList list = new();

    private GameController Play(long energy)
    {
        Player.StartEnergyOverride = energy;
        GameBoot.Start(host.World, levelRow: 1);
        var c = GameController.ins!;
        Assert.True(host.StepUntil(() => c.player!.endModels.Count == 5, 120), "the level was not built");
        new SimulatedFingers(host.World).Press(new Vector2(270, 300));
        host.Step(10);
        return c;
    }

    /// <summary>The texts drawn now that can be read (not the outline copies, not faded out), bottom first.</summary>
    private List<(int At, TextLabel Label)> ReadableTexts()
    {
        host.World.GetSystem<UISystem>().BuildDrawList(list);
        var texts = new List<(int, TextLabel)>();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
            if (commands[i].Kind == UIDrawKind.Text && !commands[i].SolidColor && commands[i].Color.A > 0.05f)
                texts.Add((i, commands[i].Label!));
        return texts;
    }

    [Fact]
    public void Labels_tied_to_the_world_are_drawn_under_every_text_of_the_hud()
    {
        var c = Play(95);
        var name = c.gameUI!.createNameText();
        name.Text = "Rival";
        c.player!.energy = 115; // a new form: its name floats up from the bar
        host.Step(3);

        foreach (var moment in new[] { "with the floating label", "after it" })
        {
            var texts = ReadableTexts();
            var world = texts.Where(t => t.Label.PlainText is "SNAKE" or "Rival").ToList();
            var hud = texts.Except(world).ToList();
            Assert.Equal(2, world.Count);
            Assert.Contains(hud, t => t.Label.PlainText == "Level 1");
            Assert.True(world.Max(t => t.At) < hud.Min(t => t.At),
                $"{moment}: drawn bottom first {string.Join(", ", texts.Select(t => t.Label.PlainText))}");
            host.RunSeconds(1f);
        }
    }

    [Fact]
    public void The_hud_s_plates_hide_what_passes_behind_them()
    {
        var c = Play(95);
        foreach (var path in new[] { "GameUI/LevelGroup", "GameUI/LevelBar", "UserPanel" })
        {
            var group = Common.seekChildByName(c.canvas!, path) ?? throw new InvalidOperationException(path);
            foreach (var image in group.SceneObject.GetComponentsInChildren<Image>())
                Assert.True(image.color.A >= 0.999f, $"{Player.PathOf(image.Transform)} lets the world through (alpha {image.color.A})");
        }
    }

    [Fact]
    public void A_form_change_names_the_new_form_once_and_the_bar_s_label_comes_back()
    {
        var c = Play(95);
        var barLabel = c.player!.bar!.Transform.Parent!.SceneObject.GetComponentInChildren<TextLabel>()!;
        c.player.energy = 115;
        bool floated = false;
        for (int frame = 0; frame < 90; frame++)
        {
            // A second change while the first name still floats.
            if (frame == 20) c.player.energy = 215;
            host.Step();
            var names = ReadableTexts().Where(t => t.Label.PlainText is "SNAKE" or "SPIDER").ToList();
            Assert.True(names.Count <= 1, $"frame {frame}: {names.Count} form labels at once ({string.Join(", ", names.Select(n => n.Label.PlainText))})");
            floated |= names.Any(n => n.Label != barLabel);
        }
        Assert.True(floated, "no floating label was shown");
        var shown = Assert.Single(ReadableTexts(), t => t.Label.PlainText == "SPIDER");
        Assert.Same(barLabel, shown.Label);
    }
}
