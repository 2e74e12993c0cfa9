/*
 * Checks that a moving body keeps its velocity when it is deactivated for a step and activated
 * again, and can then be destroyed without an error in the log.
 */
using System.Numerics;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Tests.Physics;

public sealed class BodyRemovalTests : PhysicsKit
{
    [Fact]
    public void A_moving_body_switched_off_and_on_again_keeps_its_velocity_and_destroys_cleanly()
    {
        using var log = new LogCapture();
        var o = new SceneObject("Ball");
        // Without gravity, nothing in the scene changes the velocity.
        var rb = Body(o, gravity: false);
        o.AddComponent<SphereVolume>();
        rb.Velocity = new Vector3(0, 0, 3);
        Steps(2);
        o.SetActive(false);
        Steps(1);
        o.SetActive(true);
        Steps(1);
        Approx.Equal(new Vector3(0, 0, 3), rb.Velocity, 0.02f);
        SceneObject.Destroy(o);
        Steps(1);
        Assert.Empty(log.Errors);
    }
}
