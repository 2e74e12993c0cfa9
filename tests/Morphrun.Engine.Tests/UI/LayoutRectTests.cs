/*
 * Checks how a layout rectangle gets its place and size on the screen from its anchors, pivot,
 * anchored position and size delta. A test builds a canvas on a headless 720 by 1280 host, hangs
 * elements under it, sets their layout values and compares the screen result with numbers worked
 * out by hand. Screen coordinates start at the lower left with y upwards. The host must exist
 * before a canvas is made, and some tests change its screen size afterwards to see the layout or
 * the UI scale follow.
 */
using System.Numerics;
using Morphrun.Engine.UI;

namespace Morphrun.Engine.Tests.UI;

public sealed class LayoutRectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so a screen size changed in one
    /// case does not reach the next, and Dispose ends the host after it.
    /// </summary>
    private readonly HeadlessHost host = new(width: 720, height: 1280);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The element is parented before its LayoutRect is added, and its layout values are left at
    /// their defaults. Tests that set no anchors or pivot rely on both being at the centre (0.5,
    /// 0.5): an anchored position of (100, 0) under the canvas then puts the pivot at (460, 640).
    /// </summary>
    private static LayoutRect Element(Transform parent, string name = "e")
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.AddComponent<LayoutRect>();
    }

    // anchorMin, anchorMax, pivot, anchored position, size delta -> screen lower-left corner and size
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 310f, 615f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 610f, 1210f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 20f, 20f, 680f, 1240f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -80f, 300f, 60f, 210f, 1140f, 300f, 60f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 0f, 5f, 0f, -10f, 30f, 5f, 640f, 710f, 30f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 120f, 0f, 0f, 720f, 120f)]
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 0f, 1f, 0f, 0f, 0f, 0f, 180f, 320f, 360f, 640f)]
    public void Rectangles_are_placed_on_the_screen_by_anchors_pivot_and_size(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY,
        float minX, float minY, float w, float h)
    {
        var canvas = Canvas.Create();
        var r = Element(canvas.Transform);
        // Size is the anchor box plus the size delta, and the pivot sits at its own fraction of
        // the anchor box plus the anchored position. In the sixth row the box is 720 by 0 at y
        // 640, so the size is 720 - 10 = 710 by 0 + 30 = 30, and with pivot (0, 0) the corner is
        // (0 + 5, 640).
        r.AnchorMin = new(aMinX, aMinY);
        r.AnchorMax = new(aMaxX, aMaxY);
        r.Pivot = new(pX, pY);
        r.AnchoredPosition = new(posX, posY);
        r.SizeDelta = new(sdX, sdY);

        var (min, size) = (r.ScreenRect.Min, r.ScreenRect.Size);
        Approx.Equal(new Vector2(minX, minY), min, 1e-3f);
        Approx.Equal(new Vector2(w, h), size, 1e-3f);
        // Size is in the element's local units. It equals the screen size here because nothing is
        // scaled or turned.
        Approx.Equal(new Vector2(w, h), r.Size, 1e-3f);
        // The pivot is the transform's position, and a point of the rectangle converts both ways.
        Approx.Equal(new Vector2(minX + w * pX, minY + h * pY), new(r.Transform.Position.X, r.Transform.Position.Y), 1e-3f);
        var corner = r.LocalToScreen(r.LocalMin);
        Approx.Equal(new Vector2(minX, minY), corner, 1e-3f);
        // The fractions differ, a quarter across and three quarters up, so swapped axes or a
        // flipped y would fail unless the rectangle hid it. Local points count from the pivot,
        // hence the added LocalMin.
        Assert.True(r.ScreenToLocal(new(minX + w * 0.25f, minY + h * 0.75f), out var local));
        Approx.Equal(r.LocalMin + new Vector2(w * 0.25f, h * 0.75f), local, 1e-3f);
        Assert.True(r.ContainsScreenPoint(new(minX + w * 0.5f, minY + h * 0.5f)));
        Assert.False(r.ContainsScreenPoint(new(minX - 1f, minY + h * 0.5f)));
    }

    [Fact]
    public void Turned_and_scaled_rectangles_convert_between_screen_and_local()
    {
        var canvas = Canvas.Create();
        var r = Element(canvas.Transform);
        r.SizeDelta = new(200, 100);
        r.AnchoredPosition = new(100, 0);              // pivot at screen (460, 640)
        r.Transform.LocalEulerAngles = new(0, 0, 90);   // local +x shows as screen +y
        r.Transform.LocalScale = new(2, 2, 1);

        Approx.Equal(new Vector2(460, 640 + 2 * 50), r.LocalToScreen(new(50, 0)), 1e-3f);
        Approx.Equal(new Vector2(460 - 2 * 10, 640), r.LocalToScreen(new(0, 10)), 1e-3f);
        // The point lies (-40, 120) from the pivot. Undoing the quarter turn gives (120, 40), and
        // undoing the scale of 2 gives (60, 20).
        Assert.True(r.ScreenToLocal(new(460 - 40, 640 + 120), out var local));
        Approx.Equal(new Vector2(60, 20), local, 1e-3f);
        // ScreenRect is the upright box round the turned shape: 200 by 100 scaled to 400 by 200,
        // then turned to 200 wide and 400 tall about (460, 640).
        var (min, size) = (r.ScreenRect.Min, r.ScreenRect.Size);
        Approx.Equal(new Vector2(360, 440), min, 1e-3f);
        Approx.Equal(new Vector2(200, 400), size, 1e-3f);
        // This point is (80, 30) in local units, inside the half size of (100, 50). The next one
        // is (0, 80), outside it, though an unturned rectangle of this scale would contain it.
        Assert.True(r.ContainsScreenPoint(new(400, 800)));
        Assert.False(r.ContainsScreenPoint(new(300, 640)));
    }

    [Fact]
    public void An_element_anchored_to_a_corner_stays_there_when_the_screen_changes_size()
    {
        var canvas = Canvas.Create();
        var r = Element(canvas.Transform);
        r.AnchorMin = r.AnchorMax = r.Pivot = new(1, 1);
        r.AnchoredPosition = new(-20, -30);
        r.SizeDelta = new(100, 40);
        var child = Element(r.Transform, "child");
        child.AnchorMin = new(0, 0);
        child.AnchorMax = new(1, 1);
        // With anchors on opposite corners, a zero size delta makes the child exactly as large as
        // its parent, so it has to follow the parent to the new corner.
        child.SizeDelta = Vector2.Zero;

        host.World.ScreenWidth = 1080;
        host.World.ScreenHeight = 1920;
        // The rectangles are read after a frame has run on the new screen size.
        host.Step();

        Approx.Equal(new Vector2(1080 - 20 - 100, 1920 - 30 - 40), r.ScreenRect.Min, 1e-3f);
        Approx.Equal(new Vector2(-20, -30), r.AnchoredPosition, 1e-3f);
        Approx.Equal(r.ScreenRect.Min, child.ScreenRect.Min, 1e-3f);
        Approx.Equal(new Vector2(100, 40), child.ScreenRect.Size, 1e-3f);
    }

    [Fact]
    public void A_stretched_child_follows_its_parents_size_at_once()
    {
        var canvas = Canvas.Create();
        var parent = Element(canvas.Transform, "parent");
        parent.SizeDelta = new(200, 100);
        var child = Element(parent.Transform, "child");
        child.AnchorMin = new(0, 0);
        child.AnchorMax = new(1, 0);
        child.Pivot = new(0.5f, 0);
        child.SizeDelta = new(-20, 10);

        // No frame is stepped after this, so the child must give its new size straight away: 400 -
        // 20 = 380 wide. The parent grows about its central pivot, which moves its left edge to
        // 360 - 200 = 160 and the child's to 170.
        parent.Size = new(400, 100);

        Approx.Equal(new Vector2(380, 10), child.Size, 1e-3f);
        Approx.Equal(new Vector2(360 - 200 + 10, 640 - 50), child.ScreenRect.Min, 1e-3f);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_along()
    {
        var canvas = Canvas.Create();
        var r = Element(canvas.Transform);
        // With both anchors on the canvas's lower-left corner, the anchored position and the
        // transform's screen position are the same numbers, so either can be checked against the
        // other.
        r.AnchorMin = r.AnchorMax = new(0, 0);
        r.Transform.Position = new(100, 200, 0);
        Approx.Equal(new Vector2(100, 200), r.AnchoredPosition, 1e-3f);
        r.Transform.LocalPosition += new Vector3(0, 50, 0);
        Assert.Equal(250f, r.AnchoredY, 3);
        // Writing one axis must leave the other alone: y stays at the 250 reached through the
        // transform.
        r.AnchoredX = 10;
        Assert.Equal(10f, r.Transform.Position.X, 3);
        Assert.Equal(250f, r.Transform.Position.Y, 3);
    }

    [Fact]
    public void Clones_keep_where_they_were_put()
    {
        var canvas = Canvas.Create();
        var panel = Element(canvas.Transform, "panel");
        panel.AnchorMin = panel.AnchorMax = new(0, 0);
        panel.AnchoredPosition = new(100, 100);
        var label = Element(panel.Transform, "label");
        // The panel's centre is at (100, 100), so the label's pivot shows at (130, 140). The two
        // copies differ in which is kept, that place or the offset (30, 40).
        label.AnchoredPosition = new(30, 40);

        // A copy re-parented with its world placement stays where the original shows.
        var floating = SceneObject.Clone(label.SceneObject, canvas.Transform, keepWorld: true).GetComponent<LayoutRect>()!;
        // Comparing after a frame also catches a layout update that would move the copy back.
        host.Step();
        Approx.Equal(label.ScreenRect.Min, floating.ScreenRect.Min, 1e-3f);

        // A copy placed locally under another parent keeps the anchored position there.
        var local = SceneObject.Clone(label.SceneObject, canvas.Transform).GetComponent<LayoutRect>()!;
        host.Step();
        Approx.Equal(new Vector2(30, 40), local.AnchoredPosition, 1e-3f);
        Approx.Equal(new Vector2(360 + 30, 640 + 40), new(local.Transform.Position.X, local.Transform.Position.Y), 1e-3f);
    }

    [Fact]
    public void The_canvas_is_the_screen()
    {
        var canvas = Canvas.Create();
        Approx.Equal(new Vector2(720, 1280), canvas.LayoutRect.Size, 1e-3f);
        Approx.Equal(Vector2.Zero, canvas.LayoutRect.ScreenRect.Min, 1e-3f);
        Assert.Equal(1f, Canvas.UIScaleFactor);
    }

    // Portrait: width / 720 (also on screens taller than 720 by 1280); wider: the height bounds it.
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1080, 1920, 1.5f)]
    [InlineData(540, 960, 0.75f)]
    [InlineData(540, 1200, 0.75f)]
    [InlineData(800, 800, 0.625f)]
    [InlineData(1100, 800, 0.625f)]
    [InlineData(1920, 1080, 0.84375f)]
    [InlineData(1280, 720, 0.5625f)]
    public void The_ui_scale_fits_the_720_by_1280_layout_inside_the_screen(int width, int height, float scale)
    {
        host.World.ScreenWidth = width;
        host.World.ScreenHeight = height;
        // The factor is the smaller of width / 720 and height / 1280. For 1100 by 800 that is
        // 0.625 rather than about 1.53. The expected values are exact as floats, so no tolerance
        // is needed.
        Assert.Equal(scale, Canvas.UIScaleFactor);
    }
}
