using System.Numerics;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Tests.Rendering;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 540, height: 960);

    public void Dispose() => host.Dispose();

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 90f, Rect? viewport = null)
    {
        var o = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fov;
        if (viewport is { } v) cam.viewport = v;
        return cam;
    }

    // A 90-degree vertical view on a 540 x 960 screen: at distance 10 the screen spans
    // y -10 ... 10 and x -5.625 ... 5.625 around the view axis.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0, 10, 270, 480, 10)]
    [InlineData(0, 0, 0, 0, 0, 0, 5.625f, 0, 10, 540, 480, 10)]
    [InlineData(0, 0, 0, 0, 0, 0, -5.625f, 0, 10, 0, 480, 10)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 10, 10, 270, 960, 10)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, -5, 10, 270, 240, 10)]
    [InlineData(0, 0, 0, 0, 0, 0, 2.8125f, 0, 20, 337.5f, 480, 20)]
    // Behind the camera the depth is negative.
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0, -4, 270, 480, -4)]
    // Turned a quarter to the right (+90 about y) it looks along +x; world -z is then on the right.
    [InlineData(0, 0, 0, 0, 90, 0, 10, 0, 0, 270, 480, 10)]
    [InlineData(0, 0, 0, 0, 90, 0, 10, 0, -5.625f, 540, 480, 10)]
    // Turned about -90 it looks along -x; world +z is on the right.
    [InlineData(0, 0, 0, 0, -90, 0, -10, 0, 5.625f, 540, 480, 10)]
    // Moved and pitched down 45 degrees: the point straight ahead along the slope is centred.
    [InlineData(0, 10, -10, 45, 0, 0, 0, 0, 0, 270, 480, 14.142136f)]
    [InlineData(3, 1, 2, 0, 180, 0, 3, 1, -8, 270, 480, 10)]
    [InlineData(3, 1, 2, 0, 180, 0, -2.625f, 1, -8, 540, 480, 10)]
    public void World_to_screen_points(float cx, float cy, float cz, float ex, float ey, float ez,
                                       float px, float py, float pz, float sx, float sy, float sz)
    {
        var cam = MakeCamera(new(cx, cy, cz), new(ex, ey, ez));
        var s = cam.WorldToScreenPoint(new Vector3(px, py, pz));
        Assert.Equal(sx, s.X, 0.01f);
        Assert.Equal(sy, s.Y, 0.01f);
        Assert.Equal(sz, s.Z, 0.001f);

        if (sz > 0)
        {
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(back, new Vector3(px, py, pz)) < 1e-3f, $"round trip gave {back}");
        }
    }

    [Fact]
    public void Viewport_rectangle_moves_and_narrows_the_projection()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, viewport: new Rect(0.5f, 0f, 0.5f, 1f));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(405f, centre.X, 0.01f);
        Assert.Equal(480f, centre.Y, 0.01f);
        // Half as wide: the right edge is at half the x of the full-screen view.
        var edge = cam.WorldToScreenPoint(new Vector3(2.8125f, 0, 10));
        Assert.Equal(540f, edge.X, 0.01f);
    }

    [Theory]
    [InlineData(270, 480, 0, 0, 1)]
    [InlineData(270, 960, 0, 0.70710677f, 0.70710677f)]
    [InlineData(540, 480, 0.49026123f, 0, 0.87157553f)]
    [InlineData(0, 0, -0.36958570f, -0.65704125f, 0.65704125f)]
    public void Screen_point_rays_start_on_the_near_plane(float sx, float sy, float dx, float dy, float dz)
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), Vector3.Zero);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.True(Vector3.Distance(ray.Direction, new Vector3(dx, dy, dz)) < 1e-4f, $"direction {ray.Direction}");
        Assert.Equal(3f + cam.nearClip, ray.Origin.Z, 1e-4f);
        // A point along the ray projects back onto the same pixel.
        var s = cam.WorldToScreenPoint(ray.GetPoint(25f));
        Assert.Equal(sx, s.X, 0.01f);
        Assert.Equal(sy, s.Y, 0.01f);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        var other = new SceneObject("Other").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.False(other.IsDestroyed);
    }

    // The renderer draws with the view and projection matrices; they must put every point where
    // the camera's own projection says it is.
    [Theory]
    [InlineData(0, 2, -6, 15, 0, 0, 1.5f, 0.5f, 8)]
    [InlineData(4, 1, 3, 0, 200, 0, 2, 3, -5)]
    [InlineData(-3, 5, 1, 30, -45, 10, -8, 0, 9)]
    public void View_projection_matrices_agree_with_world_to_screen(float cx, float cy, float cz, float ex, float ey, float ez,
                                                                 float px, float py, float pz)
    {
        var cam = MakeCamera(new(cx, cy, cz), new(ex, ey, ez), fov: 50f);
        var p = new Vector3(px, py, pz);
        var s = cam.WorldToScreenPoint(p);
        Assert.True(s.Z > cam.nearClip, "the point is in front of the camera");
        var clip = Vector4.Transform(new Vector4(p, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrixFor(cam.Aspect));
        Assert.Equal(s.X, (clip.X / clip.W + 1f) * 0.5f * 540f, 0.01f);
        Assert.Equal(s.Y, (clip.Y / clip.W + 1f) * 0.5f * 960f, 0.01f);
        Assert.Equal(s.Z, clip.W, 0.001f);
    }

    [Fact]
    public void Projection_matrix_keeps_plus_x_on_the_right_and_maps_depth_to_minus_one_one()
    {
        var p = CameraMath.Perspective(60f, 1f, 1f, 100f);
        var near = Vector4.Transform(new Vector4(1, 0, 1, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 100, 1), p);
        Assert.True(near.X / near.W > 0);
        Assert.Equal(-1f, near.Z / near.W, 1e-4f);
        Assert.Equal(1f, far.Z / far.W, 1e-4f);
    }
}
