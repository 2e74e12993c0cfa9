/*
 * Checks which contact callbacks objects get, in which step and on which side. ContactLog,
 * attached to the objects of a pair, records the kind, the other object's name and the frame of a
 * callback, and the tests compare those records after stepping. For the crossing test, Runner
 * builds the moving object and Drive moves it in one of three ways. Other tests switch colliders
 * off, between steps or inside a callback, and expect contacts to end without an exit.
 * LayerMatrixTests passes its own settings to the PhysicsKit base, so that two layers ignore each
 * other.
 */
using System.Numerics;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Tests.Physics;

public sealed class ContactTests : PhysicsKit
{
    /// <summary>How the runner moves: a pushed body, a placed kinematic body, or a character mover.</summary>
    public enum Mover { Dynamic, Kinematic, Controller }

    /// <summary>How a collider is switched off.</summary>
    public enum SwitchOff { Disable, Deactivate, Destroy }

    /// <summary>A runner (the moving object) with its collider on a child model, as the player has it.</summary>
    private static (SceneObject runner, SceneObject model) Runner(Mover mover, Vector3 start)
    {
        var runner = new SceneObject("runner");
        runner.Transform.Position = start;
        var model = new SceneObject("model");
        model.Transform.SetParent(runner.Transform, false);
        // The character mover brings its own collider on the runner, so this branch adds neither a
        // PhysicsBody nor a sphere on the model.
        if (mover == Mover.Controller)
        {
            runner.AddComponent<CharacterMover>().height = 1f;
            model.AddComponent<ContactLog>();
            runner.AddComponent<ContactLog>();
            return (runner, model);
        }
        var rb = Body(runner, gravity: false);
        rb.isKinematic = mover == Mover.Kinematic;
        model.AddComponent<SphereVolume>().radius = 0.4f;
        model.AddComponent<ContactLog>();
        runner.AddComponent<ContactLog>();
        return (runner, model);
    }

    /// <summary>
    /// Moves the runner once before each physics step. A kinematic body and a character are given
    /// the distance for one 0.02 s step, while a dynamic body gets its velocity written again each
    /// time, so that a change made by the simulation does not last. The component that the runner
    /// doesn't have is null, and its branch is not reached.
    /// </summary>
    private void Drive(Mover mover, SceneObject runner, Vector3 velocity, int steps)
    {
        var rb = runner.GetComponent<PhysicsBody>();
        var cc = runner.GetComponent<CharacterMover>();
        for (int i = 0; i < steps; i++)
        {
            if (mover == Mover.Dynamic) rb!.Velocity = velocity;
            else if (mover == Mover.Kinematic) runner.Transform.Position += velocity * 0.02f;
            else cc!.Move(velocity * 0.02f);
            Steps(1);
        }
    }

    [Theory]
    [InlineData(Mover.Dynamic)]
    [InlineData(Mover.Kinematic)]
    [InlineData(Mover.Controller)]
    public void Crossing_a_trigger_gives_enter_a_stay_every_step_inside_and_exit_on_both_sides(Mover mover)
    {
        // The gate spans z from 4.5 to 5.5. A sphere of radius 0.4 overlaps it from z = 4.1 to
        // 5.9, which is 1.8 units or about 18 steps of 0.1.
        var gate = Box("gate", new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger: true);
        var gateLog = gate.AddComponent<ContactLog>();
        var (runner, model) = Runner(mover, Vector3.Zero);
        Drive(mover, runner, new Vector3(0, 0, 5), 100);   // 10 units in 2 s: through the gate and out

        // With a body, the gate is told of the model that carries the collider, while the model
        // and the body's own object both hear of the gate. With a character mover the collider
        // belongs to the runner itself, so the model's log is left out.
        var receivers = mover == Mover.Controller
            ? new[] { (gateLog, "runner"), (runner.GetComponent<ContactLog>()!, "gate") }
            : new[] { (gateLog, "model"), (model.GetComponent<ContactLog>()!, "gate"), (runner.GetComponent<ContactLog>()!, "gate") };
        foreach (var (log, other) in receivers)
        {
            var e = log.entries;
            // Comes first because the checks below index the first and last entries.
            Assert.NotEmpty(e);
            Assert.All(e, x => Assert.Equal(other, x.Other));
            Assert.Equal("TriggerEnter", e[0].Kind);
            Assert.Equal("TriggerExit", e[^1].Kind);
            Assert.Equal(1, log.Count("TriggerEnter"));
            Assert.Equal(1, log.Count("TriggerExit"));
            // A stay in every step between, one step each (one physics step per frame here).
            var stays = e.Skip(1).Take(e.Count - 2).ToList();
            Assert.All(stays, x => Assert.Equal("TriggerStay", x.Kind));
            Assert.InRange(stays.Count, 15, 20);   // about 1.8 to 2 units of overlap at 0.1 a step
            // The frame numbers must run on without a gap: enter, the stays, then exit.
            for (int i = 0; i < stays.Count; i++) Assert.Equal(e[0].Frame + 1 + i, stays[i].Frame);
            Assert.Equal(stays[^1].Frame + 1, e[^1].Frame);
        }
    }

    [Theory]
    [InlineData(SwitchOff.Disable)]
    [InlineData(SwitchOff.Deactivate)]
    [InlineData(SwitchOff.Destroy)]
    public void A_collider_switched_off_drops_its_contacts_silently_and_a_new_overlap_is_a_new_enter(SwitchOff how)
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var visitor = new SceneObject("visitor");
        visitor.AddComponent<SphereVolume>();
        Body(visitor, gravity: false);
        var visitorLog = visitor.AddComponent<ContactLog>();
        Steps(3);
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay"], zoneLog.Kinds);

        var collider = zone.GetComponent<BoxVolume>()!;
        switch (how)
        {
            case SwitchOff.Disable: collider.Enabled = false; break;
            case SwitchOff.Deactivate: zone.SetActive(false); break;
            default: SceneObject.Destroy(zone); break;
        }
        Steps(5);
        // Destruction waits for the end of the frame, so that frame's step still has a stay.
        int expected = how == SwitchOff.Destroy ? 4 : 3;
        Assert.Equal(expected, zoneLog.entries.Count);
        Assert.Equal(expected, visitorLog.entries.Count);   // and no exit on the other side either
        Assert.DoesNotContain("TriggerExit", visitorLog.Kinds);

        // A destroyed zone can't be switched on again, so the rest applies to the other two ways
        // only.
        if (how == SwitchOff.Destroy) return;
        if (how == SwitchOff.Disable) collider.Enabled = true; else zone.SetActive(true);
        Steps(1);
        // The earlier contact was dropped, so the same overlap starts again with an enter and does
        // not go on with a stay.
        Assert.Equal("TriggerEnter", zoneLog.entries[^1].Kind);
        Assert.Equal("TriggerEnter", visitorLog.entries[^1].Kind);
    }

    [Fact]
    public void A_callback_that_switches_a_trigger_off_ends_its_contacts_at_once()
    {
        var visitor = new SceneObject("visitor");
        visitor.AddComponent<SphereVolume>();
        Body(visitor, gravity: false);
        var switcher = visitor.AddComponent<SwitchOffOnEnter>();
        // Made later, so its side of the pair is told second.
        var point = Box("point", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var later = point.AddComponent<ContactLog>();
        Steps(5);
        // The point's collider stays off for the remaining steps, so there is one enter only. The
        // point's own log hears nothing, not even the enter of the step in which it was switched
        // off.
        Assert.Equal(1, switcher.enters);
        Assert.Empty(later.entries);
    }

    private sealed class SwitchOffOnEnter : Behaviour
    {
        public int enters;
        protected override void OnTriggerEntered(Collider other)
        {
            enters++;
            other.Enabled = false;
        }
    }

    /// <summary>
    /// The wall starts clear of the zone, which reaches to x = 2, and is then placed inside it. A
    /// kinematic body on the wall is enough to make the pair count.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Static_against_static_never_triggers(bool withBody, int expectedEnters)
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var wall = Box("wall", new Vector3(5, 0, 0), Vector3.One);
        if (withBody) Body(wall, gravity: false).isKinematic = true;
        var wallLog = wall.AddComponent<ContactLog>();
        Steps(2);
        wall.Transform.Position = Vector3.Zero;   // moved by code into the trigger
        Steps(3);
        Assert.Equal(expectedEnters, zoneLog.Count("TriggerEnter"));
        Assert.Equal(expectedEnters, wallLog.Count("TriggerEnter"));
    }

    [Fact]
    public void Landing_gives_collision_enter_then_stays_with_normals_pointing_away_from_the_other()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        ball.AddComponent<SphereVolume>();
        Body(ball);
        var ballLog = ball.AddComponent<ContactLog>();
        // The ball falls 1 unit, which takes about 0.45 s or 23 steps, and leaves some 37 steps
        // for the stays, more than the 20 asked for.
        Steps(60);

        Assert.Equal("CollisionEnter", ballLog.entries[0].Kind);
        Assert.Equal("ground", ballLog.entries[0].Other);
        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.True(ballLog.Count("CollisionStay") > 20);
        // Each side gets the normal that points from the other towards itself: up for the ball,
        // down for the ground.
        Approx.Equal(Vector3.UnitY, ballLog.lastCollision!.Normal, 0.05f);
        Approx.Equal(-Vector3.UnitY, groundLog.lastCollision!.Normal, 0.05f);
        Assert.InRange(ballLog.lastCollision.Point.Y, -0.05f, 0.05f);
        Assert.Same(ball.GetComponent<SphereVolume>(), ballLog.lastCollision.ThisCollider);
    }
}

public sealed class LayerMatrixTests() : PhysicsKit(ProjectSettings.Parse("""
    { "layers": { "0": "Default", "8": "Ground", "9": "Player", "10": "Obstacle" },
      "ignoreCollisions": [["Player", "Obstacle"]] }
    """, "test settings"))
{
    [Fact]
    public void Layers_the_matrix_separates_pass_through_each_other_and_everything_else_collides()
    {
        Ground();
        var obstacle = Box("obstacle", new Vector3(0, 1, 0), new Vector3(2, 0.5f, 2), layer: "Obstacle");
        var obstacleLog = obstacle.AddComponent<ContactLog>();
        var ball = new SceneObject("ball") { Layer = Layers.IndexOf("Player") };
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereVolume>();
        Body(ball);
        var crate = Box("crate", new Vector3(0, 3, 0.2f), new Vector3(0.5f, 0.5f, 0.5f));   // Default layer
        Body(crate);
        // The resting heights follow from the shapes: the obstacle's top is at 1 + 0.25 = 1.25, so
        // the crate's centre comes to 1.5, while the ball's centre comes to its radius of 0.5
        // above the ground.
        Steps(100);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.51f);   // on the ground, through the obstacle
        Assert.InRange(crate.Transform.Position.Y, 1.4f, 1.6f);    // on the obstacle
        Assert.DoesNotContain(obstacleLog.entries, e => e.Other == "ball");
        Assert.Contains(obstacleLog.entries, e => e.Other == "crate");
    }
}
