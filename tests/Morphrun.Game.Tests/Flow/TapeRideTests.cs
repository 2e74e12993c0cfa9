using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Input;
using Morphrun.Engine.Physics;

namespace Morphrun.Game.Tests.Flow;

/// <summary>The shipped tapes ridden on shipped rows: the runner boards at the start, rolls the tape's middle to its end and runs on.</summary>
public sealed class TapeRideTests : FlowFixture
{
    /// <summary>
    /// The shipped tape templates laid on the first plain straight pieces of a shipped row: one
    /// running as the level starts and one after a turn, each at the spot and side the tape groups
    /// used, in the piece's own axes.
    /// </summary>
    private static List<Tape> LayTapes(Transform level)
    {
        var pieces = level.Children.Where(g => (g.SceneObject.Name.StartsWith("g_straight", StringComparison.Ordinal) || g.SceneObject.Name.StartsWith("g_wide", StringComparison.Ordinal))
            && !g.SceneObject.GetComponentsInChildren<Collider>(true).Any(c => c.SceneObject.HasTag("Obstacle") || c.SceneObject.HasTag("Spring"))).ToList();
        var straight = pieces.FirstOrDefault(g => Vector3.Dot(g.Forward, Vector3.UnitZ) > 0.99f);
        var turned = pieces.FirstOrDefault(g => MathF.Abs(Vector3.Dot(g.Forward, Vector3.UnitX)) > 0.99f);
        var tapes = new List<Tape>();
        foreach (var (piece, template) in new[] { (straight, "items/Tape_Remove"), (turned, "items/Tape_Add") })
        {
            if (piece is null) continue;
            var tape = SceneObject.Clone(ResourceStore.LoadRequired<SceneObject>(template), piece);
            tape.Transform.LocalPosition = new Vector3(-1.27f, 0f, 2f);
            tape.Transform.LocalRotation = Quaternion.Identity;
            tapes.Add(tape.GetComponent<Tape>()!);
        }
        return tapes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(27)]
    public void Every_tape_of_the_row_carries_a_runner_steered_onto_it_from_its_start_to_its_end(int row)
    {
        Player.StartEnergyOverride = 850;
        GameBoot.Start(host.World, levelRow: row);
        var c = GameController.ins!;
        Assert.True(host.StepUntil(() => c.player!.endModels.Count == 5, 120), "the finish figures were not found");
        var p = c.player!;
        var level = c.buildingsNode!.GetComponentInChildren<Level>()!.Transform;
        var tapes = LayTapes(level);
        Assert.Equal(2, tapes.Count);
        host.Step();
        var fingers = new SimulatedFingers(host.World);
        int f = fingers.Press(new Vector2(270, 300));
        host.Step();

        foreach (var tape in tapes)
        {
            var start = tape.startRollPosTf!.Position;
            var along = Vector3.Normalize(tape.Transform.Forward with { Y = 0 });
            var right = Vector3.Cross(Vector3.UnitY, along);
            float Along() => Vector3.Dot(p.Transform.Position - start, along);
            float Off() => Vector3.Dot(p.Transform.Position - start, right);

            // On the track's middle, a few steps before the tape, facing along it; then steered onto it.
            p.Transform.Position = start - along * 4f + right * 1.27f + Vector3.UnitY * 0.05f;
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            int boardings = 0;
            bool wasRolling = false, rolled = false;
            var boardedAt = Vector3.Zero;
            for (int i = 0; i < 60 * 6 && Along() < 12f; i++)
            {
                if (!p.isRoll && !p.isSheildTouch && MathF.Abs(Off()) > 0.05f) fingers.Drag(f, new Vector2(-MathF.Sign(Off()) * 12f, 0));
                host.Step();
                if (p.isRoll && !wasRolling) boardings++;
                if (p.isRoll && p.m_state == Actor.State.Running && !rolled)
                {
                    rolled = true;
                    boardedAt = p.Transform.Position;
                }
                if (rolled && p.isRoll) Assert.True(MathF.Abs(Off()) < 0.1f, $"row {row}: {Off()} off the tape's line at {Along()} along it");
                wasRolling = p.isRoll;
            }
            Assert.True(rolled, $"row {row}: never rolled on the tape at {start}");
            Assert.Equal(1, boardings);
            Assert.True(Vector3.Distance(boardedAt with { Y = 0 }, start with { Y = 0 }) < 0.3f, $"row {row}: rolled from {boardedAt}, the start is {start}");
            Assert.True(Along() >= 10f, $"row {row}: held at {Along()} along a tape of 10 ({p.m_state}, rolling {p.isRoll})");

            // Off the tape it runs on, steering back.
            Assert.True(host.StepUntil(() => p.m_state == Actor.State.Running && !p.isRoll && !p.isSheildTouch, 90), $"row {row}: {p.m_state} after the tape");
            float off = Along();
            host.RunSeconds(0.5f);
            Assert.True(Along() > off + 2f, $"row {row}: stands after the tape");
        }
        Assert.Empty(log.Errors);
    }
}
