/*
 * Checks what the UI hands over for drawing: fill polygons, commands with their colours and
 * vertices, and the runs of rich text. Tests of drawn elements build a small hierarchy with
 * Element, call Build and read the commands and their vertices from the one shared list. The
 * screen is 720 x 1280 and a new element sits centred on its parent, so directly under the canvas
 * a w x h element has its lower-left corner at (360 - w/2, 640 - h/2). The fill and rich text
 * tests call their static functions directly and need no canvas.
 */
using System.Numerics;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;

namespace Morphrun.Engine.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 720, height: 1280);
    private readonly UIDrawList list = new();
    public void Dispose() => host.Dispose();

    private static T Element<T>(Transform parent, string name, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rect = o.AddComponent<LayoutRect>();
        rect.SizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Refills the same list on every call and returns it, so vertices can be looked up through
    /// list for commands taken from the result. Finish reading the commands before building again.
    /// </summary>
    private UIDrawList Build()
    {
        host.World.GetSystem<UISystem>().BuildDrawList(list);
        return list;
    }

    // method, origin, amount, clockwise -> covered fraction of the rectangle
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, true, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.75f, true, 0.75f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, false, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 1.5f, false, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f, true, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, false, 0.25f)]
    [InlineData(FillMethod.Radial360, 1, 0.625f, true, 0.625f)]
    [InlineData(FillMethod.Radial360, 3, 1f, true, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, true, 0.5f)]
    [InlineData(FillMethod.Radial180, 2, 0.25f, false, 0.125f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, true, 0.5f)]
    [InlineData(FillMethod.Radial90, 3, 1f, false, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0f, true, 0f)]
    public void A_fill_covers_its_amount_of_the_rectangle(FillMethod method, int origin, float amount, bool clockwise, float covered)
    {
        // The amount is a share of the sweep, not always of the area. Radial180 at 0.25 turns 45
        // degrees about the middle of an edge and cuts off a triangle with legs of 0.5, an area of
        // 0.125. Radial90 at 0.5 also turns 45 degrees, but about a corner, and covers half. An
        // amount of 1.5 counts as 1.
        Span<Vector2> p = stackalloc Vector2[FillGeometry.MaxVertices];
        int n = FillGeometry.Build(method, origin, amount, clockwise, p);
        Assert.Equal(covered, FillGeometry.Area(p[..n]), 3);
        // The right area alone would not show a polygon that reaches outside the unit square, so
        // the vertices are checked too.
        foreach (var v in p[..n])
        {
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
        }
    }

    [Fact]
    public void Radial_fills_sweep_the_way_they_are_told()
    {
        Span<Vector2> p = stackalloc Vector2[FillGeometry.MaxVertices];
        // From the top, clockwise as seen on screen: the first eighth is the top-right half-quadrant.
        int n = FillGeometry.Build(FillMethod.Radial360, 2, 0.125f, true, p);
        Assert.Equal(3, n);
        Approx.Equal(new Vector2(0.5f, 0.5f), p[0], 1e-3f);
        Approx.Equal(new Vector2(0.5f, 1f), p[1], 1e-3f);
        Approx.Equal(new Vector2(1f, 1f), p[2], 1e-3f);
        // The same eighth swept the other way is the mirror image and has its last vertex in the
        // top-left corner.
        n = FillGeometry.Build(FillMethod.Radial360, 2, 0.125f, false, p);
        Approx.Equal(new Vector2(0f, 1f), p[n - 1], 1e-3f);
    }

    [Fact]
    public void A_filled_bar_is_drawn_as_the_filled_part_in_screen_pixels()
    {
        var canvas = Canvas.Create();
        var bar = Element<Image>(canvas.Transform, "bar", new(200, 20));
        bar.kind = ImageKind.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        bar.color = new Color(1, 0, 0, 1);

        var cmds = Build().Commands;
        Assert.Equal(1, cmds.Length);
        Assert.Equal(UIDrawKind.Polygon, cmds[0].Kind);
        var v = list.VerticesOf(cmds[0]);
        Assert.Equal(4, v.Length);
        // The bar spans 260 to 460 by 630 to 650, and a quarter of its 200 pixels is 50. Vertex 0
        // is the lower-left corner and vertex 2 the upper-right. The UV also stops at 0.25, so the
        // picture is cut off and not squeezed into the filled part.
        Approx.Equal(new Vector2(260, 630), v[0].Position, 1e-3f);
        Approx.Equal(new Vector2(260 + 50, 650), v[2].Position, 1e-3f);
        Approx.Equal(new Vector2(0.25f, 1f), v[2].UV, 1e-3f);
        Assert.Equal(new Color(1, 0, 0, 1), cmds[0].Color);

        bar.FillAmount = 2f;
        Assert.Equal(1f, bar.FillAmount);
        bar.FillAmount = -1f;
        // The negative amount leaves nothing to cover, and the list then holds no command at all
        // instead of an empty polygon.
        Assert.Empty(Build().Commands.ToArray());
    }

    [Fact]
    public void Group_opacity_multiplies_the_alpha_of_everything_under_it()
    {
        var canvas = Canvas.Create();
        var outer = Element<GroupOpacity>(canvas.Transform, "outer", new(300, 300));
        var inner = Element<GroupOpacity>(outer.Transform, "inner", new(200, 200));
        var image = Element<Image>(inner.Transform, "image", new(100, 100));
        image.color = new Color(1, 1, 1, 0.8f);
        var label = Element<TextLabel>(outer.Transform, "label", new(100, 40));
        label.Text = "Hi <color=#00FF0080>there</color>";
        label.color = new Color(1, 1, 1, 1);
        var outline = label.SceneObject.AddComponent<Outline>();
        outline.color = new Color(0, 0, 0, 1);
        outline.distance = new(2, -2);
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;

        var cmds = Build().Commands;
        // Hierarchy order: the image (under inner) before the label; the outline copies before the text.
        Assert.Equal(6, cmds.Length);
        Assert.Equal(UIDrawKind.Polygon, cmds[0].Kind);
        // The image lies under both groups and gets 0.8 * 0.5 * 0.5 = 0.2; the label lies only
        // under outer and is halved once.
        Assert.Equal(0.8f * 0.25f, cmds[0].Color.A, 4);
        for (int i = 1; i <= 4; i++)
        {
            Assert.True(cmds[i].SolidColor);
            Assert.Equal(0.5f, cmds[i].Color.A, 4);
        }
        var text = cmds[5];
        Assert.Equal(UIDrawKind.Text, text.Kind);
        Assert.Equal(0.5f, text.Color.A, 4);
        var runs = label.Runs;
        Assert.Equal(2, runs.Count);
        Assert.Equal(0.5f, text.RunColor(runs[0]).A, 4);
        // A run's own alpha is multiplied in as well: hex 80 is 128, so 128 / 255 * 0.5 is about
        // 0.251.
        Assert.Equal(128f / 255f * 0.5f, text.RunColor(runs[1]).A, 4);
        Assert.Equal(1f, text.RunColor(runs[1]).G, 4);
        Approx.Equal(cmds[5].Origin + new Vector2(2, -2), cmds[1].Origin, 1e-3f);

        outer.Alpha = 0f;
        Assert.Equal(0, Build().Count);
        outer.Alpha = 1f;
        inner.SceneObject.SetActive(false);
        // Switching inner off takes the image with it and leaves the four outline copies and the
        // text.
        Assert.Equal(5, Build().Count);
    }

    /// <summary>
    /// The pixels are left at zero because these tests look only at sizes, positions and UVs.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, Vector4 border = default) =>
        new(new Texture(w, h, new byte[w * h * 4]), new Rect(0, 0, w, h), new(0.5f, 0.5f), border);

    [Fact]
    public void Images_take_the_sprites_native_size_and_can_keep_its_proportions()
    {
        var canvas = Canvas.Create();
        var image = Element<Image>(canvas.Transform, "icon", new(100, 100));
        image.sprite = MakeSprite(64, 32);
        image.SetNativeSize();
        Approx.Equal(new Vector2(64, 32), image.LayoutRect.Size, 1e-3f);

        image.LayoutRect.SizeDelta = new(100, 100);
        image.preserveAspect = true;
        var r = image.DrawnRect;
        // A 64 x 32 sprite is twice as wide as high, so in a 100 x 100 element it fills the width
        // and takes 50 pixels of height. DrawnRect is measured from the centred pivot, hence (-50,
        // -25).
        Approx.Equal(new Vector2(-50, -25), r.Min, 1e-3f);
        Approx.Equal(new Vector2(100, 50), r.Size, 1e-3f);
        var v = list.VerticesOf(Build().Commands[0]);
        Approx.Equal(new Vector2(310, 615), v[0].Position, 1e-3f);
        Approx.Equal(new Vector2(410, 665), v[2].Position, 1e-3f);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle()
    {
        var canvas = Canvas.Create();
        var panel = Element<Image>(canvas.Transform, "panel", new(200, 100));
        panel.sprite = MakeSprite(40, 40, new Vector4(10, 10, 10, 10));
        panel.kind = ImageKind.Sliced;

        var cmds = Build().Commands;
        // Borders on four sides cut the sprite into 3 x 3 quads; command 0 is the lower-left one
        // and command 4 the middle. A border of 10 out of 40 sprite pixels ends at UV 0.25.
        Assert.Equal(9, cmds.Length);
        // The lower-left corner quad: 10 x 10 pixels showing the sprite's first quarter in each axis.
        var corner = list.VerticesOf(cmds[0]);
        Approx.Equal(new Vector2(260, 590), corner[0].Position, 1e-3f);
        Approx.Equal(new Vector2(270, 600), corner[2].Position, 1e-3f);
        Approx.Equal(new Vector2(0.25f, 0.25f), corner[2].UV, 1e-3f);
        // The middle quad stretches over the rest.
        var middle = list.VerticesOf(cmds[4]);
        Approx.Equal(new Vector2(270, 600), middle[0].Position, 1e-3f);
        Approx.Equal(new Vector2(450, 680), middle[2].Position, 1e-3f);
    }

    [Fact]
    public void Building_the_draw_list_again_allocates_nothing()
    {
        var canvas = Canvas.Create();
        var group = Element<GroupOpacity>(canvas.Transform, "group", new(400, 400));
        group.Alpha = 0.7f;
        for (int i = 0; i < 20; i++)
        {
            var image = Element<Image>(group.Transform, $"image{i}", new(40, 40));
            image.kind = ImageKind.Filled;
            image.FillAmount = i / 20f;
            var label = Element<TextLabel>(image.Transform, $"label{i}", new(40, 20));
            label.Text = $"<b>#{i}</b> <color=red>x</color>";
            label.SceneObject.AddComponent<Outline>();
        }
        // The first build may still allocate, for instance to grow the list, so it runs before the
        // measurement starts. The counter covers this thread only.
        Build();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Build();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against measuring an almost empty list: twenty labels give five commands each
        // with their outlines, and the 19 images with a fill above zero add one apiece.
        Assert.True(list.Count > 100);
    }

    [Fact]
    public void Rich_text_is_split_into_runs()
    {
        var runs = new List<TextRun>();
        var plain = RichText.Parse("a<b>b<color=red>c</color></b><size=40>d</size><size=50%>e</size></i>f<x>", 20, false, runs);
        // Known tags are taken out of the text, while a closing tag without its opening and an
        // unknown tag stay in as plain characters. Run positions count in this stripped text, so
        // the last run starts at 5.
        Assert.Equal("abcde</i>f<x>", plain);
        Assert.Equal(6, runs.Count);
        Assert.Equal(new TextRun(0, 1, null, 20, false, false), runs[0]);
        Assert.Equal(new TextRun(1, 1, null, 20, true, false), runs[1]);
        Assert.Equal(new TextRun(2, 1, Color.Red, 20, true, false), runs[2]);
        Assert.Equal(40f, runs[3].Size);
        // A size in percent is taken from the base size: 50% of 20 is 10.
        Assert.Equal(10f, runs[4].Size);
        Assert.Equal("</i>f<x>", plain.Substring(runs[5].Start, runs[5].Length));
    }
}
