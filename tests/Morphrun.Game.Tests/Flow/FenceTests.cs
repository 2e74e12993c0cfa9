using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Engine.Physics;

namespace Morphrun.Game.Tests.Flow;

/// <summary>A runner pushed hard against the fences of the shipped rows, or met head-on by a fence's end, keeps running.</summary>
public sealed class FenceTests : FlowFixture
{
    private (GameController c, Player p, SimulatedFingers fingers, int finger) Start(int row)
    {
        // Strong enough that no gate on the way ends the run.
        Player.StartEnergyOverride = 450;
        GameBoot.Start(host.World, levelRow: row);
        var c = GameController.ins!;
        Assert.True(host.StepUntil(() => c.player!.endModels.Count == 5, 120), "the finish figures were not found");
        var fingers = new SimulatedFingers(host.World);
        int f = fingers.Press(new Vector2(270, 300));
        host.Step();
        return (c, c.player!, fingers, f);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    // An obstacle in the runner's way is steered round by the player; pressed into the fence beside it, the runner stays held.
    private static bool ObstacleAhead(Player p) =>
        Physics.Raycast(p.Transform.Position + Vector3.UnitY * 0.5f, p.Transform.Forward, 4f, Layers.GetMask("Obstacle"))
        || Physics.OverlapSphere(p.Transform.Position + p.Transform.Forward * 2f + Vector3.UnitY * 0.5f, 1f, Layers.GetMask("Obstacle")).Length > 0;

    private static bool FenceBeside(Player p, float sign, float within) =>
        Physics.Raycast(p.Transform.Position + Vector3.UnitY * 0.5f, p.Transform.Right * sign, out var hit, within, Layers.GetMask("Ground"))
        && MathF.Abs(hit.Normal.Y) < 0.5f;

    [Theory]
    [InlineData(1, -1f)]
    [InlineData(1, 1f)]
    [InlineData(27, -1f)]
    [InlineData(27, 1f)]
    [InlineData(9, -1f)]
    [InlineData(17, 1f)]
    public void A_drag_held_hard_into_a_fence_keeps_the_runner_running_along_it(int row, float sign)
    {
        var (c, p, fingers, f) = Start(row);
        int holds = 0, stillFrames = 0;
        for (int i = 0; i < 60 * 90 && c.GetState() != GameController.GameState.End; i++)
        {
            bool free = p.m_state == Actor.State.Running && !p.isRoll && p.targetPos == Vector3.Zero;
            if (free && FenceBeside(p, sign, 4f) && !ObstacleAhead(p))
            {
                // Hard into the fence for up to 3 s, let go where it ends so the runner stays on.
                float progress = 0f, held = 0f;
                while (held < 3f && FenceBeside(p, sign, 4f) && !ObstacleAhead(p) && p.m_state == Actor.State.Running && p.targetPos == Vector3.Zero && !p.isRoll)
                {
                    var before = p.Transform.Position;
                    fingers.Drag(f, new Vector2(sign * 60f, 0));
                    host.Step();
                    progress += Vector3.Dot(Flat(p.Transform.Position - before), Flat(p.Transform.Forward));
                    held += host.FrameTime;
                    i++;
                }
                if (held >= 1f)
                {
                    holds++;
                    Assert.True(progress > 0.7f * p.speed * held, $"row {row}: {progress:0.0} forward in {held:0.0} s pressed against the fence, at {p.Transform.Position}");
                }
                continue;
            }
            var at = p.Transform.Position;
            host.Step();
            // Only an obstacle in the way may hold the runner: steering round it is the player's part.
            stillFrames = p.m_state == Actor.State.Running && !ObstacleAhead(p) && Vector3.Distance(Flat(at), Flat(p.Transform.Position)) < 0.01f ? stillFrames + 1 : 0;
            Assert.True(stillFrames < 60, $"row {row}: stands still while running at {p.Transform.Position}");
        }
        Assert.True(holds > 0, $"row {row}: no fence to push against on the {(sign < 0 ? "left" : "right")}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(-0.1f)]
    [InlineData(0.28f)]
    [InlineData(-0.28f)]
    public void A_fence_s_end_met_head_on_is_rounded_to_the_side_with_floor(float off)
    {
        var (_, p, _, _) = Start(1);
        // The first fence that starts after a wide, unfenced piece.
        var barrier = GameController.ins!.buildingsNode!.GetComponentsInChildren<Transform>(true)
            .Where(t => t.SceneObject.Name == "barrier" && t.Position.Z - t.WorldScale.Z / 2 > 20f)
            .OrderBy(t => t.Position.Z).First();
        var end = barrier.Position - barrier.Forward * (barrier.WorldScale.Z / 2);
        p.Transform.Position = (end - barrier.Forward * 3f + barrier.Right * off) with { Y = 0.05f };
        var from = p.Transform.Position;
        host.RunSeconds(2f);
        Assert.Equal(Actor.State.Running, p.m_state);
        Assert.True(Vector3.Dot(p.Transform.Position - from, barrier.Forward) > 8f, $"held at {p.Transform.Position} by the fence's end at {end}");
    }
}
