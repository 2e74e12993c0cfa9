using System.Numerics;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Rendering;

/// <summary>
/// The looks that move track items: a face kept to the camera (a coin never edge-on, a glow never
/// tipped away), a flame's flicker about its own pose, a glint that flashes briefly and is gone in
/// between, a sign that grows while far off; none of them draws the seeded random numbers the game plays by.
/// </summary>
public sealed class ItemMotionTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 1f / 60f);

    public void Dispose() => host.Dispose();

    private static void Camera(Vector3 at)
    {
        var o = new SceneObject("Cam") { Tag = Engine.Rendering.Camera.MainCameraTag };
        o.Transform.Position = at;
        o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(true, 0, 3, -8)]     // behind and above, as the runner's camera is
    [InlineData(true, 6, 1, 2)]      // off to the side: the coin turns right round
    [InlineData(false, 0, 8, -4)]    // a glow tips up towards a camera high above
    [InlineData(false, -5, -2, 5)]
    public void A_face_turns_its_front_to_the_camera_wherever_it_stands(bool upright, float x, float y, float z)
    {
        Camera(new Vector3(x, y, z));
        var coin = new SceneObject("coin");
        coin.Transform.Position = new Vector3(0.5f, 1f, 10f);
        coin.AddComponent<FaceCamera>().upright = upright;
        host.Step();

        var toCamera = Vector3.Normalize(new Vector3(x, y, z) - coin.Transform.Position);
        var front = -coin.Transform.Forward;   // faces drawn towards -z are seen
        if (upright)
        {
            Assert.Equal(0f, coin.Transform.Up.X, 4);
            Assert.Equal(1f, coin.Transform.Up.Y, 4);
            toCamera = Vector3.Normalize(toCamera with { Y = 0 });
        }
        Assert.True(Vector3.Dot(front, toCamera) > 0.9999f, $"the face points {front}, the camera is towards {toCamera}");
    }

    [Fact]
    public void A_wobbling_face_rocks_about_facing_the_camera_and_no_further_than_its_wobble()
    {
        Camera(new Vector3(0, 1, 0));
        var coin = new SceneObject("coin");
        coin.Transform.Position = new Vector3(0, 1, 10);
        var face = coin.AddComponent<FaceCamera>();
        face.wobble = 30f;
        float least = 180f, most = -180f;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            var f = coin.Transform.Forward;
            float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            least = MathF.Min(least, yaw);
            most = MathF.Max(most, yaw);
        }
        Assert.InRange(least, -30.01f, -25f);
        Assert.InRange(most, 25f, 30.01f);
    }

    [Fact]
    public void A_flicker_wavers_round_its_own_pose_and_draws_no_random_numbers()
    {
        var before = EngineRandom.Range(0, 1000000);
        host.Dispose();
        using var again = new HeadlessHost(frameTime: 1f / 60f);
        var tongue = new SceneObject("tongue");
        tongue.Transform.LocalScale = new Vector3(0.4f, 1f, 0.4f);
        var flicker = tongue.AddComponent<Flicker>();
        flicker.amount = 0.2f;
        float low = 9, high = 0;
        for (int i = 0; i < 300; i++)
        {
            again.Step();
            var s = tongue.Transform.LocalScale;
            low = MathF.Min(low, s.Y);
            high = MathF.Max(high, s.Y);
            Assert.Equal(0.4f * (1 - 0.5f * (s.Y - 1) / 1f), s.X, 4);   // it narrows as it stretches
        }
        Assert.InRange(low, 0.8f, 0.9f);
        Assert.InRange(high, 1.1f, 1.2f);
        Assert.Equal(before, EngineRandom.Range(0, 1000000));   // the same first draw as a fresh world's
    }

    [Fact]
    public void A_twinkle_flashes_to_full_size_once_a_period_and_is_tiny_in_between()
    {
        var glint = new SceneObject("glint");
        glint.Transform.LocalScale = new Vector3(0.4f);
        var twinkle = glint.AddComponent<Twinkle>();
        twinkle.period = 2f;
        twinkle.flash = 0.4f;
        int shown = 0;
        float biggest = 0;
        for (int i = 0; i < 240; i++)   // two periods
        {
            host.Step();
            float s = glint.Transform.LocalScale.X;
            if (s > 0.01f) shown++;
            biggest = MathF.Max(biggest, s);
        }
        Assert.InRange(biggest, 0.39f, 0.4f);
        Assert.InRange(shown, 30, 48);   // about 0.4 s of every 2, twice over
    }

    [Theory]
    [InlineData(nameof(FaceCamera))]
    [InlineData(nameof(Flicker))]
    [InlineData(nameof(Twinkle))]
    [InlineData(nameof(KeepLegible))]
    public void A_look_leaves_its_object_where_it_stands_in_a_world_nothing_draws(string look)
    {
        Camera(new Vector3(4, 3, -8));
        var item = new SceneObject("item");
        item.Transform.Position = new Vector3(0.5f, 1f, 10f);
        item.Transform.LocalScale = new Vector3(0.4f);
        Behaviour b = look switch
        {
            nameof(FaceCamera) => item.AddComponent<FaceCamera>(),
            nameof(Flicker) => item.AddComponent<Flicker>(),
            nameof(Twinkle) => item.AddComponent<Twinkle>(),
            _ => item.AddComponent<KeepLegible>(),
        };
        host.World.Drawn = false;
        host.Step(90);
        Assert.Equal(Quaternion.Identity, item.Transform.LocalRotation);
        Assert.Equal(new Vector3(0.4f), item.Transform.LocalScale);

        host.World.Drawn = true;   // drawn again, it looks as it would have all along
        host.Step();
        Assert.True(item.Transform.LocalRotation != Quaternion.Identity || item.Transform.LocalScale != new Vector3(0.4f), $"{b.GetType().Name} did nothing once drawn");
    }

    [Theory]
    [InlineData(10f, 1f)]      // near: its own size
    [InlineData(60f, 1.2f)]    // far: grown to show its share of the screen
    [InlineData(200f, 1.5f)]   // very far: no more than its limit
    public void A_legible_sign_grows_while_far_off_and_no_further_than_its_limit(float distance, float growth)
    {
        Camera(Vector3.Zero);
        Engine.Rendering.Camera.Main!.fieldOfView = 60f;
        var sign = new SceneObject("sign");
        sign.Transform.Position = new Vector3(0, 0, distance);
        sign.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var legible = sign.AddComponent<KeepLegible>();
        // Under a 60-degree view the screen is 1.1547 d high at depth d: one unit at 60 shows 1 / 69.3 of it.
        legible.minScreenHeight = 1.2f / 69.282f;
        legible.maxGrowth = 1.5f;
        host.Step();
        var scale = sign.Transform.LocalScale;
        Assert.Equal(2f * growth, scale.X, 3);
        Assert.Equal(growth, scale.Y, 3);
    }
}
