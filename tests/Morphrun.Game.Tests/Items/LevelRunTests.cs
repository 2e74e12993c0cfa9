using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.Items;

public sealed class LevelRunTests : FlowFixture
{
    [Fact]
    public void A_runner_held_straight_into_the_first_level_uses_up_both_doors_of_its_first_pair()
    {
        GameBoot.Start(host.World, levelRow: 1);
        host.Step(90);
        var player = GameController.ins!.player!;
        var fingers = new SimulatedFingers(host.World);
        fingers.Press(new Vector2(270, 300));
        int doors = SceneObject.FindAllWithTag("GreenDoor").Length + SceneObject.FindAllWithTag("RedDoor").Length;
        // Past the pair, which stands 8 into the first piece after the 14 long start pad.
        Assert.True(host.StepUntil(() => player.Transform.Position.Z > 14 + 8 + 2, 60 * 6), "the runner never passed the first pair");
        Assert.Equal(Actor.State.Running, player.m_state);
        // Its first piece is a door pair across the floor, and a runner in the middle touches both.
        Assert.Equal(doors - 2, SceneObject.FindAllWithTag("GreenDoor").Length + SceneObject.FindAllWithTag("RedDoor").Length);
        Assert.Equal(2, Haptics.LightImpactCount);
        Assert.Equal(20, player.energy);
        Assert.Empty(log.Errors);
    }
}
