/*
 * Tests what follows when the runner crosses the finish line. A form that has a figure there walks
 * round to it, hands over to it and then wins; a form without one wins at once. Finishing builds
 * the scene and Cross puts a trigger onto the runner, so no test has to wait for it to run there.
 * The figures must exist before initEndModels, which fills endModels by form name. The last test
 * leaves the finish aside and follows the run camera's offset.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.Cameras;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;

namespace Morphrun.Game.Tests.Actors;

public sealed class FinishTests : ContactKit
{
    // Forms that all have a figure, so form index k is the k-th of them.
    private static readonly string[] FigureForms = ["Dog_model", "Bird_model", "Cat_model", "Gorilla_model", "Boy_model"];

    private const float FigureZ = 14f;

    /// <summary>
    /// The order matters: the figures are placed before initEndModels looks for them, and the
    /// energy is set after the touch, with three frames for the form to follow. The finish object
    /// is returned so that tests can go through its figures.
    /// </summary>
    private (Player p, SceneObject finish) Finishing(long energy, IEnumerable<string>? models = null, string? leaveOut = null)
    {
        var p = Runner(models ?? FigureForms);
        var finish = FinishFigures(FigureZ, leaveOut: leaveOut);
        p.initEndModels();
        Touch();
        p.energy = energy;
        host.Step(3);
        return (p, finish);
    }

    private void Cross(Player p)
    {
        // The box is 1.2 deep and centred 0.6 ahead, so its near face lies at the runner's own
        // position and the contact comes within the two frames.
        Trigger("Finish", p.Transform.Position + new Vector3(0, 1, 0.6f), new Vector3(6, 3, 1.2f));
        host.Step(2);
    }

    [Fact]
    public void The_figures_are_found_by_form_and_put_to_sleep()
    {
        var (p, finish) = Finishing(20);
        Assert.Equal(Player.EndModelTable.Select(r => r.Model), p.endModels.Keys);
        Assert.All(finish.Transform.Children, f => Assert.Equal("sleep", StateOf(f)));
    }

    [Theory]
    [InlineData("Squirrel_model")]
    [InlineData("Spider_model")]
    [InlineData("Snake_model")]
    [InlineData("Ghost_model")]
    public void Forms_without_a_figure_win_at_once(string form)
    {
        // Energy 20 selects index 0, the form without a figure. Cat_model is there as a second
        // form only.
        var (p, finish) = Finishing(20, [form, "Cat_model"]);
        Cross(p);
        Assert.Equal(Actor.State.Win, p.m_state);
        Assert.True(p.models[0].SceneObject.ActiveSelf);
        Assert.All(finish.Transform.Children, f => Assert.Equal("sleep", StateOf(f)));
        // Only the third camera may be live after the win.
        Assert.Equal([false, false, true, false], vcams.Select(Live));
        Assert.Equal(CameraStepMode.LateFrame, Camera.Main!.GetComponent<CameraDirector>()!.stepMode);
    }

    public enum Layout { Row, OneInTheWay }

    /// <summary>How far a ground point is from what the figure draws (0 inside it).</summary>
    private static float Gap(Vector3 at, Transform figure)
    {
        var b = figure.GetComponent<MeshDrawer>()!.WorldBounds;
        // On each axis the distance is zero between the box's edges and positive outside. With a
        // box from X -1 to 1 and Z 13 to 15, the point (1.3, 12.6) gives 0.3 and 0.4, so a gap of
        // 0.5. Height is ignored.
        float dx = MathF.Max(0f, MathF.Max(b.Min.X - at.X, at.X - b.Max.X));
        float dz = MathF.Max(0f, MathF.Max(b.Min.Z - at.Z, at.Z - b.Max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // The kit's models draw nothing: the runner is as wide as its collider.
    private const float RunnerRadius = 0.3f;

    /// <summary>
    /// Energy form * 100 + 50 lands in the middle of a form's span, so the index is certain.
    /// </summary>
    [Theory]
    [InlineData(0, Layout.Row)]
    [InlineData(1, Layout.Row)]
    [InlineData(4, Layout.Row)]
    [InlineData(0, Layout.OneInTheWay)]
    public void The_runner_walks_a_second_per_form_round_the_figures_to_the_front_of_its_own_and_hands_over(int form, Layout layout)
    {
        var (p, finish) = Finishing(form * 100 + 50);
        Assert.Equal(form, p.currentModelIndex);
        var m = p.models[form];
        var figure = p.endModels[m.SceneObject.Name];
        if (layout == Layout.OneInTheWay)
        {
            // Another figure half-way along the straight line to the own one.
            var other = p.endModels.Values.First(f => f != figure);
            // Moved before Cross starts the walk, and only over the ground: the figure keeps its
            // own height.
            other.Position = Vector3.Lerp(p.Transform.Position, figure.Position, 0.5f) with { Y = other.Position.Y };
        }
        Cross(p);
        // During the walk to the figure the state is None; Win comes only after the hand-over.
        Assert.Equal(Actor.State.None, p.m_state);
        Assert.True(p.isSheildTouch);
        Assert.False(bar.Transform.Parent!.SceneObject.ActiveSelf);

        float walk = form + 1;
        // The walk lasts form + 1 seconds, then come 1.0 and 0.5 seconds, and form 1 needs another
        // 0.5 for its slide. Form 0 wins after 2.5 seconds, form 1 after 4.0 and form 4 after 6.5.
        float total = walk + 1.0f + 0.5f + (form == 1 ? 0.5f : 0f);
        var journal = new List<(float t, Vector3 at, Vector3 model, Actor.State state)>();
        // Recording goes on 0.3 seconds past the expected win, so a slightly late one is still in
        // the journal; the First calls below throw if nothing matches.
        for (float t = 0; t < total + 0.3f; t += host.FrameTime)
        {
            host.Step();
            journal.Add((t, p.Transform.Position, m.Position, p.m_state));
        }
        // The walk ends where the turn stands, on time, and nowhere on the way is a figure walked into.
        var stop = journal.First(j => j.t >= walk + 0.5f).at;
        // The arrival is the first entry already at the resting spot, which is read half a second
        // after the walk should end. For form 1 the spot is read at 2.5 and the arrival must be
        // near 2.0.
        var arrived = journal.First(j => MathF.Abs(j.at.X - stop.X) < 1e-4f && MathF.Abs(j.at.Z - stop.Z) < 1e-4f).t;
        Approx.Equal(walk, arrived, 0.06f);
        foreach (var (t, _, model, _) in journal.Where(j => j.t <= walk + 1.0f))
            foreach (var f in finish.Transform.Children)
                Assert.True(Gap(model, f) >= RunnerRadius, $"at {t:0.00} s the runner at {model} is {Gap(model, f):0.00} from {f.SceneObject.Name}");
        // Beside its own figure: close, on the side it faces the runner from.
        var spot = journal.First(j => j.t >= walk + 0.5f).model;
        // The gap must lie between 0.3 and 0.9: close to the figure, but not inside it.
        Assert.InRange(Gap(spot, figure), RunnerRadius, RunnerRadius + 0.6f);
        Assert.True(Vector3.Dot(spot - figure.Position, figure.Forward) > 0f, $"the runner stopped at {spot}, behind its figure at {figure.Position}");
        var won = journal.First(j => j.state == Actor.State.Win).t;
        Approx.Equal(total, won, 0.08f);

        Assert.False(m.SceneObject.ActiveSelf);
        Assert.Equal("victory", StateOf(figure));
        // The hidden model must be back at full size after shrinking.
        Assert.Equal(Vector3.One, m.LocalScale);
        // Only form 1 slides onto the figure's own spot (its height too) before it shrinks.
        Assert.Equal(form == 1, MathF.Abs(m.Position.Y - figure.Position.Y) < 0.01f);
        Assert.Same(vcams[2], p.current_vcam);
        Assert.Equal(1, Plays(p, Player.SoundWin));
        Assert.Single(finish.Transform.Children, f => StateOf(f) == "victory");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_form_wins_with_a_cheer_its_victory_clip_confetti_and_a_sound(int form)
    {
        var (p, _) = Finishing(form * 100 + 50, FormOrder);
        var canvas = new SceneObject("Cheer");
        canvas.AddComponent<Canvas>();
        var layer = new SceneObject("Confetti");
        layer.Transform.SetParent(canvas.Transform, false);
        var cheer = layer.AddComponent<WinCheer>();
        // 2205 samples at 22050 per second make a clip of 0.1 seconds.
        cheer.cheer = new SoundClip("cheer", new short[2205], 1, 22050);
        cheer.jingle = new SoundClip("jingle", new short[2205], 1, 22050);
        host.Step();
        var m = p.models[form];
        Assert.Equal(form, p.currentModelIndex);
        Cross(p);
        // The loop ends at the win; the limit of 720 frames keeps a runner that never wins from
        // hanging the test, and the next assertion then fails.
        for (int i = 0; i < 60 * 12 && p.m_state != Actor.State.Win; i++) host.Step();
        Assert.Equal(Actor.State.Win, p.m_state);
        host.Step();

        // Its own clip where it stands, or its figure's where it lay down.
        var winner = p.endModels.GetValueOrDefault(m.SceneObject.Name) ?? m;
        Assert.Equal("victory", StateOf(winner));
        Assert.True(winner.SceneObject.ActiveInHierarchy);
        Assert.True(cheer.Playing);
        Assert.Equal(1, cheer.Cheers);
        var sources = layer.GetComponents<SoundSource>();
        Assert.Equal(1, sources.Single(s => s.Clip == cheer.cheer).PlayCount);
        // The confetti flies up over the screen, then the jingle of the result screen.
        var piece = layer.Transform.GetChild(0);
        float y = piece.Position.Y;
        host.RunSeconds(0.6f);
        Assert.True(piece.Position.Y > y + 100f);
        Assert.Equal(1, sources.Single(s => s.Clip == cheer.jingle).PlayCount);
        host.RunSeconds(cheer.seconds);
        Assert.False(cheer.Playing);
        Assert.Equal(0f, layer.GetComponent<GroupOpacity>()!.Alpha);
    }

    [Fact]
    public void A_missing_figure_is_said_with_its_name_and_the_runner_wins_where_it_stands()
    {
        var (p, _) = Finishing(50, leaveOut: "Dog");
        // The error has to name both the absent figure and the form that wanted it. That form then
        // wins like one that has no figure at all.
        Assert.Contains(log.Errors, e => e.Message.Contains("\"Dog\"", StringComparison.Ordinal) && e.Message.Contains("Dog_model", StringComparison.Ordinal));
        Cross(p);
        Assert.Equal(Actor.State.Win, p.m_state);
    }

    [Fact]
    public void A_level_without_a_finish_is_said_and_a_finish_line_still_wins_at_once()
    {
        var p = Runner(FigureForms);
        // No figures were placed, so the lookup logs the absent "Finish". Cross makes its own
        // trigger, which is why the line can still be crossed.
        p.initEndModels();
        Assert.Contains(log.Errors, e => e.Message.Contains("\"Finish\"", StringComparison.Ordinal));
        Touch();
        Cross(p);
        Assert.Equal(Actor.State.Win, p.m_state);
    }

    [Fact]
    public void Before_the_first_form_switch_the_run_camera_keeps_its_offset_and_then_eases_to_the_form_s()
    {
        var p = Runner(FigureForms);
        vcams[1].followOffset = new Vector3(0, 5, -5);
        Touch();
        host.Step(10);
        Assert.Equal(new Vector3(0, 5, -5), vcams[1].followOffset);
        // Energy 250 is form 2, the third entry of FigureForms. The 300 frames give the easing
        // time to come within 0.05 of that form's offset.
        p.energy = 250; // Cat
        host.Step(300);
        Approx.Equal(new Vector3(0, 1.0f, -2.5f), vcams[1].followOffset, 0.05f);
    }
}
