/*
 * Tests two components added to a camera's object: ShakeCamera, which moves the viewport for a
 * time and then switches itself off, and FixMobileDepth, which adds a depth flag. xUnit builds the
 * class anew for each test, so the host and the camera are fresh each time. Time passes only
 * through host.Step.
 */
using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Items;

public sealed class CameraComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;

    public CameraComponentTests()
    {
        Log.ToStandardError = false;
        camera = new SceneObject("cam").AddComponent<Camera>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_shake_jitters_the_viewport_for_half_a_second_then_switches_itself_off()
    {
        var shake = camera.SceneObject.AddComponent<ShakeCamera>();

        host.Step(); // the first jitter comes in the first frame
        Assert.NotEqual(Rect.Unit, camera.viewport);
        // With the step above, 29 frames have run when this loop ends and the shake must still be
        // on. Two more must end it, so the half second may run out in frame 30 or 31.
        for (int frame = 1; frame < 29; frame++)
        {
            host.Step();
            Assert.InRange(camera.viewport.x, -0.005f, 0.01f);
            Assert.InRange(camera.viewport.y, -0.005f, 0.01f);
            Assert.Equal((1f, 1f), (camera.viewport.width, camera.viewport.height));
        }
        Assert.True(shake.Enabled);
        host.Step(2);

        Assert.False(shake.Enabled);
        Assert.False(shake.isshakeCamera);
        Assert.Equal(Rect.Unit, camera.viewport);

        shake.Enabled = true; // each enabling is a new shake
        Assert.Equal(0.5f, shake.shakeTime);
        host.Step();
        Assert.NotEqual(Rect.Unit, camera.viewport);
    }

    [Fact]
    public void A_shake_without_a_camera_says_so_once_and_switches_itself_off()
    {
        using var log = new LogCapture();
        var shake = new SceneObject("no camera").AddComponent<ShakeCamera>();

        host.Step(30);

        Assert.Contains("a camera shake needs a camera", Assert.Single(log.Errors).Message, StringComparison.Ordinal);
        Assert.False(shake.Enabled);
    }

    [Fact]
    public void The_depth_flag_joins_the_flags_already_set()
    {
        // A different flag is set first, so a component that overwrote the value would fail. No
        // step follows, so the new flag must be there once the component is added.
        camera.depthTexture = DepthTextureMode.DepthNormals;
        camera.SceneObject.AddComponent<FixMobileDepth>();
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, camera.depthTexture);
    }
}
