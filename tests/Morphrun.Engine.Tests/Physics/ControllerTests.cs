using System.Numerics;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Tests.Physics;

public sealed class ControllerTests : PhysicsKit
{
    /// <summary>Walks by the controller's simple move every physics step, as a character's step does.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 velocity;
        public CharacterMover? cc;
        protected override void OnPhysicsStep() => cc!.SimpleMove(velocity);
    }

    private static CharacterMover Character(Vector3 feet)
    {
        var o = new SceneObject("character");
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterMover>();
        cc.center = new Vector3(0, 1, 0);
        return cc;
    }

    [Fact]
    public void A_simple_move_falls_under_its_own_gravity_lands_and_stays_grounded()
    {
        Ground();
        var cc = Character(new Vector3(0, 3, 0));
        var walker = cc.SceneObject.AddComponent<Walker>();
        walker.cc = cc;
        walker.velocity = new Vector3(0, 5, 2);   // the vertical part is ignored
        Steps(10);
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Transform.Position.Y < 2.9f);
        Steps(90);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        Assert.InRange(cc.Transform.Position.Z, 3.9f, 4.1f);   // 2 s at 2 units a second
    }

    [Fact]
    public void A_collision_checked_move_stops_at_a_wall_and_slides_along_it()
    {
        Ground();
        Box("wall", new Vector3(3, 1, 0), new Vector3(1, 2, 20));   // its near face at x = 2.5
        var cc = Character(Vector3.Zero);
        Steps(1);
        var flags = cc.Move(new Vector3(5, 0, 3));
        Assert.Equal(MoveFlags.Sides, flags & MoveFlags.Sides);
        Assert.InRange(cc.Transform.Position.X, 1.9f, 2.0f);   // radius 0.5 short of the face, less the skin
        Assert.InRange(cc.Transform.Position.Z, 2.5f, 3.0f);   // the rest slid along the wall

        // The character's start-up settling, placed a little into the ground: up three units,
        // then down three, onto the ground.
        cc.Transform.Position = new Vector3(-3, -0.3f, 0);
        cc.Move(new Vector3(0, 3, 0));
        Assert.Equal(MoveFlags.Below, cc.Move(new Vector3(0, -3, 0)));
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        Assert.True(cc.IsGrounded);
    }
}
