using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.Actors;

/// <summary>
/// The shipped runner and cameras on the first level: what the picture shows of the runner and of
/// the door pair ahead, for every form and size step, once the camera has settled.
/// </summary>
public sealed class CameraFramingTests : FlowFixture
{
    private const int Width = 540, Height = 960;
    /// <summary>Two seconds ahead at the runner's 7 units a second: when the player picks a side.</summary>
    private const float PairAhead = 14f;

    private Player player = null!;
    private Transform pair = null!;

    private void Boot()
    {
        host.World.ScreenWidth = Width;
        host.World.ScreenHeight = Height;
        GameBoot.Start(host.World);
        host.Step(60);
        player = GameController.ins!.player!;
        pair = SceneObject.FindAllWithTag(GhostBody.GreenDoorTag).Select(g => g.Transform.Parent!).MinBy(t => t.Position.Z)!;
    }

    /// <summary>The runner held <see cref="PairAhead"/> before the pair with this energy, running on the spot until the camera settles.</summary>
    private void Settle(long energy)
    {
        GameController.ins!.SetState(GameController.GameState.Gaming);
        player.SetState(Actor.State.Running);
        player.speed = 0f;
        player.energy = energy;
        player.Transform.Position = new Vector3(0f, player.Transform.Position.Y, pair.Position.Z - PairAhead);
        host.Step(300);
    }

    /// <summary>The screen box round every mesh drawn under <paramref name="t"/>.</summary>
    private static Rect OnScreen(Transform t)
    {
        var camera = Camera.Main!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var drawer in t.SceneObject.GetComponentsInChildren<MeshDrawer>())
        {
            if (!drawer.SceneObject.ActiveInHierarchy || drawer.GetComponent<MeshSource>()?.mesh is not { } mesh) continue;
            var m = drawer.Transform.LocalToWorldMatrix;
            var (lo, hi) = (mesh.Bounds.Min, mesh.Bounds.Max);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var s = camera.WorldToScreenPoint(Vector3.Transform(corner, m));
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private Transform Model => player.models[player.currentModelIndex];

    /// <summary>The screen box of <paramref name="t"/> in the frame of a second of its run cycle in which it stands tallest.</summary>
    private Rect Tallest(Transform t)
    {
        var best = OnScreen(t);
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            var r = OnScreen(t);
            if (r.YMax > best.YMax) best = r;
        }
        return best;
    }

    [Fact]
    public void At_its_largest_step_every_form_leaves_the_door_pair_ahead_in_the_upper_half_of_the_screen()
    {
        Boot();
        for (int form = 0; form < player.models.Count; form++)
        {
            Settle(form * 100 + 99);
            var doors = OnScreen(pair);
            var runner = Tallest(Model);
            var amount = OnScreen(pair.GetChildByName("amount")!);
            var name = Model.SceneObject.Name;
            Assert.True(doors.y >= Height / 2f && doors.YMax <= Height && doors.x >= 0 && doors.XMax <= Width,
                $"{name}: the door pair is drawn at {doors}, not inside the upper half of the {Width}x{Height} screen");
            // The amounts are read over the runner's head, not through it.
            Assert.True(runner.YMax < amount.y, $"{name}: the runner's top at y {runner.YMax:0} hides the door's amount from y {amount.y:0}");
        }
    }

    [Fact]
    public void Every_form_at_its_smallest_step_stands_at_least_as_tall_on_the_screen_as_the_form_before_at_its_largest()
    {
        Boot();
        float before = 0f;
        string beforeName = "";
        for (int form = 0; form < player.models.Count; form++)
        {
            Settle(form * 100 + 10);
            float small = Tallest(Model).height;
            Assert.True(small >= before, $"{Model.SceneObject.Name} with an empty bar is {small:0} px tall, smaller than {beforeName} with a full one ({before:0} px)");
            Settle(form * 100 + 99);
            before = Tallest(Model).height;
            beforeName = Model.SceneObject.Name;
            Assert.True(before > small, $"{beforeName} does not grow on the screen over its bar ({small:0} to {before:0} px)");
        }
    }

    [Fact]
    public void The_energy_bar_floats_over_the_head_of_every_form_at_its_largest_step()
    {
        Boot();
        for (int form = 0; form < player.models.Count; form++)
        {
            Settle(form * 100 + 99);
            var bar = player.bar!.Transform.Parent!;
            // Its head, not a wing at the top of its beat: the lowest its top comes in a second.
            float head = float.MaxValue;
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                head = MathF.Min(head, OnScreen(Model).YMax);
            }
            Assert.True(bar.Position.Y > head, $"{Model.SceneObject.Name}: the bar at y {bar.Position.Y:0} is below its head at {head:0}");
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(750)]
    public void On_the_start_screen_the_runner_stands_in_the_middle(long energy)
    {
        Player.StartEnergyOverride = energy;
        Boot();
        var runner = OnScreen(Model);
        // Its idle sway moves the drawn outline a few pixels either way.
        Assert.InRange(runner.Center.X, Width / 2f - 8f, Width / 2f + 8f);
        Assert.True(runner.y >= 0 && runner.YMax <= Height, $"{Model.SceneObject.Name} at {runner} is not whole on the start screen");
    }
}
