/*
 * Gives the runner faulty content of three kinds and checks that each fault is logged by name
 * exactly once while frames keep running. The fault is either in the model names handed to the
 * runner or in a chart swapped in afterwards.
 */
using Morphrun.Engine;

namespace Morphrun.Game.Tests.Actors;

public sealed class BadContentTests : RunnerKit
{
    public enum Fault
    {
        UnknownModelName,
        NoModels,
        ChartWithoutTrigger,
    }

    [Theory]
    [InlineData(Fault.UnknownModelName, "\"Frog_model\" is not a form model name")]
    [InlineData(Fault.NoModels, "Runner: the runner has no form models")]
    [InlineData(Fault.ChartWithoutTrigger, "frog.controller.json: the animation controller of Ghost_model has no trigger \"jump\"")]
    public void Content_faults_are_named_in_the_log_and_the_game_goes_on(Fault fault, string message)
    {
        var names = fault switch
        {
            Fault.UnknownModelName => new[] { "Ghost_model", "Frog_model" },
            Fault.NoModels => [],
            _ => ["Ghost_model", "Cat_model"],
        };
        var p = Runner(names);
        if (fault == Fault.ChartWithoutTrigger)
            p.models[0].GetComponent<Morphrun.Engine.Animation.AnimationDriver>()!.chart =
                Chart("frog.controller.json", Triggers.Where(t => t != "jump"));
        Touch();
        // An energy of 150 lies in the second form's range and so forces a switch to the unknown
        // model, while 50 stays in the first form.
        p.energy = fault == Fault.UnknownModelName ? 150 : 50;
        host.Step(10);
        // Entering the jump twice, with a run between, would log a missing trigger twice if the
        // report were not held back after the first time.
        p.SetState(Actor.State.JumpUp);
        p.SetState(Actor.State.Running);
        p.SetState(Actor.State.JumpUp);
        host.Step(10);

        var error = Assert.Single(log.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
        // Said once, not every frame; the run goes on.
        Assert.Single(log.Errors, e => e.Message == error.Message);
        Assert.True(host.World.FrameCount > 20);
        if (fault == Fault.UnknownModelName)
        {
            Assert.Equal(1, p.currentModelIndex);
            Assert.Contains(log.Errors, e => e.Message.Contains("Runner/Frog_model", StringComparison.Ordinal));
        }
    }
}
