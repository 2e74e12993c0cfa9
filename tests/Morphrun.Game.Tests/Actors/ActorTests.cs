/*
 * Checks the base character without the player on top: how a state change fires animation
 * triggers, how hit points lead to death, how an attack runs its course, and what the physics step
 * does in each state. Each test gets its character from one builder, which has already stepped the
 * host once. Some tests go through SetState to see its side effects, while the physics tests write
 * m_state directly to look at movement alone.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Physics;

namespace Morphrun.Game.Tests.Actors;

public sealed class ActorTests : RunnerKit
{
    /// <summary>A character that is not the player, with one model, a body without gravity and an optional controller.</summary>
    private Actor Character(int hpMax = 1, bool withController = false, bool twoModels = false)
    {
        var o = new SceneObject("Rival");
        // The object stays inactive until its body, fields and models are all in place, so that
        // start-up code sees the final hpMax and finds the model. The test with hpMax 0 depends on
        // this order.
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 1, 0);
        if (withController)
        {
            // The floor is one unit thick and centred at -0.5, which puts its upper face at height
            // 0, one unit below the character's origin.
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            o.AddComponent<CharacterMover>();
        }
        else
        {
            var rb = o.AddComponent<PhysicsBody>();
            rb.useGravity = false;
            rb.freeze = FreezeAxes.Rotation;
            o.AddComponent<SphereVolume>();
        }
        o.AddComponent<ActorAnimation>();
        var a = o.AddComponent<Actor>();
        a.hpMax = hpMax;
        a.speed = 3f;
        Model("A_model", o.Transform);
        if (twoModels) Model("B_model", o.Transform).SetActive(false);
        o.SetActive(true);
        host.Step();
        return a;
    }

    private static AnimationDriver Driver(Actor a) => a.m_animation!.animator!;

    /// <summary>
    /// A null trigger means that the state fires none of its own, so the trigger name set earlier
    /// by Run() must still be there.
    /// </summary>
    [Theory]
    [InlineData(Actor.State.Running, null)]
    [InlineData(Actor.State.Idle, "idle")]
    [InlineData(Actor.State.JumpUp, "jump")]
    [InlineData(Actor.State.Gliding, "drop")]
    [InlineData(Actor.State.Dead, "sleep")]
    [InlineData(Actor.State.Win, "victory")]
    [InlineData(Actor.State.Behit, null)]
    [InlineData(Actor.State.Attack, "attack")]
    [InlineData(Actor.State.Boarding, null)]
    [InlineData(Actor.State.Sleep, "sleep")]
    [InlineData(Actor.State.Victory, "victory")]
    public void Each_state_fires_its_trigger_once(Actor.State state, string? trigger)
    {
        var a = Character();
        a.m_animation!.Run();
        a.SetState(state);
        Assert.Equal(state, a.m_state);
        Assert.Equal(trigger ?? "run", a.m_animation.trigger);
        // The same state again fires nothing, even once the trigger was used up.
        if (trigger is not null) Driver(a).ClearTrigger(trigger);
        a.SetState(state);
        if (trigger is not null) Assert.False(Driver(a).IsTriggerSet(trigger));
    }

    [Fact]
    public void The_last_trigger_is_not_fired_again_even_on_another_model()
    {
        // Dead and Sleep share the trigger "sleep". The state does change here, but the trigger
        // name equals the last one fired, so nothing is sent, and the animator stays the first
        // model's although the second is now the active one.
        var a = Character(twoModels: true);
        a.SetState(Actor.State.Dead);
        var first = Driver(a);
        host.Step();
        Assert.Equal("sleep", first.CurrentState());
        first.SceneObject.SetActive(false);
        a.Transform.GetChild(1).SceneObject.SetActive(true);
        a.SetState(Actor.State.Sleep);
        Assert.Same(first, a.m_animation!.animator);
        Assert.False(a.Transform.GetChild(1).GetComponent<AnimationDriver>()!.IsTriggerSet("sleep"));
    }

    /// <summary>
    /// Death is tested by equality with zero, not by a threshold: -1 leaves the state at None. The
    /// setter acts at once, so no step is needed before the check.
    /// </summary>
    [Theory]
    [InlineData(0, Actor.State.Dead)]
    [InlineData(-1, Actor.State.None)]
    [InlineData(2, Actor.State.None)]
    public void Only_an_HP_of_exactly_zero_kills(int hp, Actor.State expected)
    {
        var a = Character(hpMax: 3);
        Assert.Equal(3, a.HP);
        a.HP = hp;
        Assert.Equal(expected, a.m_state);
    }

    [Fact]
    public void No_HP_at_all_means_dead_at_start()
    {
        var a = Character(hpMax: 0);
        Assert.Equal(Actor.State.Dead, a.m_state);
        Assert.Equal("sleep", a.m_animation!.trigger);
    }

    [Fact]
    public void An_attack_raises_its_cut_effect_and_returns_to_idle_a_frame_after_cut_finish()
    {
        var a = Character();
        // One entry per step, so index 24 is the state after the 25th step. That is why the
        // accepted range for the return to idle starts at 24.
        var journal = new List<(bool cut, Actor.UpperBodyState upper)>();
        a.Attack();
        Assert.True(a.IsAttack());
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            journal.Add((a.IsCutEffect, a.upperBodyState));
        }
        Assert.Contains(journal, j => j.cut);
        // cutFinish at 0.4 s (frame 24); idle comes one frame later, not within the event.
        int finish = journal.FindIndex(j => j.upper == Actor.UpperBodyState.Idle);
        Assert.InRange(finish, 24, 26);
        Assert.Equal(Actor.UpperBodyState.Attack, journal[finish - 1].upper);
        Assert.Equal("idle", a.m_animation!.CurrentAnimator()!.CurrentState(1));
    }

    [Fact]
    public void Cut_finish_while_dead_leaves_the_upper_body_attacking()
    {
        var a = Character();
        a.Attack();
        // Five steps are well short of the cut finish at frame 24, so the character is already
        // dead when that event comes.
        host.Step(5);
        a.SetState(Actor.State.Dead);
        host.Step(40);
        Assert.Equal(Actor.UpperBodyState.Attack, a.upperBodyState);
        // A dead character does not start an attack at all.
        a.SetUpperBodyState(Actor.UpperBodyState.Idle);
        a.Attack();
        Assert.False(a.IsAttack());
    }

    /// <summary>
    /// Gravity is off on this body, so the vertical speeds come from the state code alone. Running
    /// uses the character's speed of 3, whereas gliding moves forward at 4 whatever that speed is
    /// set to here, and a dead body keeps sinking at 4.
    /// </summary>
    [Theory]
    [InlineData(Actor.State.None, 0, 0, 0)]
    [InlineData(Actor.State.Idle, 0, 0, 0)]
    [InlineData(Actor.State.Running, 0, 0, 3)]
    [InlineData(Actor.State.JumpUp, 0, 4, 3)]
    [InlineData(Actor.State.Gliding, 0, -4, 4)]
    [InlineData(Actor.State.Dead, 0, -4, 0)]
    public void The_base_physics_step_drives_the_body_per_state(Actor.State state, float vx, float vy, float vz)
    {
        var a = Character();
        a.m_state = state;
        host.Step(3);
        Approx.Equal(new Vector3(vx, vy, vz), a.rig!.Velocity, 1e-3f);
    }

    [Theory]
    [InlineData(Actor.State.JumpUp)]
    [InlineData(Actor.State.Behit)]
    public void A_controller_in_the_air_or_hit_is_not_moved(Actor.State state)
    {
        var a = Character(withController: true);
        // The start is taken above the floor, so staying within the tolerance for ten steps also
        // means that the character does not fall.
        var start = a.Transform.Position;
        a.m_state = state;
        host.Step(10);
        Approx.Equal(start, a.Transform.Position, 1e-3f);
    }
}
