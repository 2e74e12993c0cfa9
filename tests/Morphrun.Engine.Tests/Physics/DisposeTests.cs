/*
 * Opens a log capture, lets a sphere body fall for five steps with nothing beneath it, then
 * disposes the host mid-fall and checks that the capture stayed empty.
 */
using System.Numerics;
using Morphrun.Engine.Physics;

namespace Morphrun.Engine.Tests.Physics;

public sealed class DisposeTests
{
    [Fact]
    public void Closing_a_world_with_a_falling_body_logs_nothing()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost(frameTime: 0.02f);
        var o = new SceneObject("falling");
        o.Transform.Position = new Vector3(0, 4, 0);
        o.AddComponent<SphereVolume>();
        o.AddComponent<PhysicsBody>();
        host.Step(5);
        host.Dispose();
        Assert.Empty(log.Entries);
    }
}
