/*
 * Loads a showcase scene into a headless window of a given size and takes its entries from the
 * layout component on the main camera. Models are projected to screen rectangles with
 * ShowcaseStage.ScreenArea, so they can be compared in pixels with the window and with the
 * rectangles of the name labels. The camera is fetched only after loading and any resize, when the
 * layout has had frames to settle.
 */
using Morphrun.Design;
using Morphrun.Desktop.Showcase;
using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Desktop.Tests;

/// <summary>
/// The showcases fit any window: in the forms scene every model and every name is inside the
/// window and none meets another (no name under another form's model), also after the window
/// changes shape; in the items scene every item is inside the window, none cut off at a side.
/// </summary>
public sealed class ShowcaseLayoutTests
{
    /// <summary>
    /// Registering comes before loading because LoadNow finds the scene by its name. The steps
    /// afterwards give the layout time to run before anything is measured; the caller disposes the
    /// host.
    /// </summary>
    private static HeadlessHost Scene(string name, int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        TestScenes.Register(host.World);
        host.World.Scenes.LoadNow(name);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Changes the size without loading the scene again, so the layout has to notice the new shape
    /// by itself.
    /// </summary>
    private static void Resize(HeadlessHost host, int width, int height)
    {
        host.World.ScreenWidth = width;
        host.World.ScreenHeight = height;
        host.Step(2);
    }

    /// <summary>
    /// Without any tolerance: a rectangle may touch the window's edge, but a fraction of a pixel
    /// beyond it fails.
    /// </summary>
    private static bool Inside(Rect r, int width, int height) => r.x >= 0 && r.y >= 0 && r.XMax <= width && r.YMax <= height;

    [Theory]
    [InlineData(540, 960, 0, 0)]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(800, 800, 0, 0)]
    [InlineData(1920, 540, 0, 0)]
    [InlineData(360, 1100, 0, 0)]
    [InlineData(540, 960, 1280, 720)]   // built tall, then made wide
    public void The_forms_and_their_names_fit_the_window_and_never_meet(int width, int height, int resizedWidth, int resizedHeight)
    {
        using var host = Scene(FormsScene.Name, width, height);
        // A resized width of 0 means the window keeps its first shape. Otherwise width and height
        // take the new values, so all checks below measure the window as it is now.
        if (resizedWidth > 0)
        {
            Resize(host, resizedWidth, resizedHeight);
            (width, height) = (resizedWidth, resizedHeight);
        }
        var cam = Camera.Main!;
        var entries = cam.GetComponent<FormsScene.FormsLayout>()!.Entries;
        // An exact count, since an empty or shortened list would let the loops below pass without
        // checking every form.
        Assert.Equal(9, entries.Count);
        // Both arrays follow the order of the entries, so one index stands for the same form in
        // each.
        var names = entries.Select(e => e.Label.LayoutRect.ScreenRect).ToArray();
        var models = entries.Select(e => ShowcaseStage.ScreenArea(cam, e.Model)).ToArray();
        for (int i = 0; i < entries.Count; i++)
        {
            string what = entries[i].Label.Text;
            Assert.True(Inside(names[i], width, height), $"{what}'s name {names[i]} leaves the {width}x{height} window");
            Assert.True(Inside(models[i], width, height), $"{what} {models[i]} leaves the {width}x{height} window");
            // Big enough to see (a snake is long and low, so its larger side counts).
            Assert.True(MathF.Max(models[i].width, models[i].height) > Math.Min(width, height) * 0.12f, $"{what} is only {models[i]} on the screen");
            // Name against name and model against model read the same both ways, so j > i checks
            // each pair once. Model against name does not, so it runs for every j, including the
            // form's own name.
            for (int j = 0; j < entries.Count; j++)
            {
                if (j > i)
                {
                    Assert.False(ShowcaseStage.Overlap(names[i], names[j]), $"the names {what} and {entries[j].Label.Text} meet");
                    Assert.False(ShowcaseStage.Overlap(models[i], models[j]), $"{what} and {entries[j].Label.Text} meet");
                }
                Assert.False(ShowcaseStage.Overlap(models[i], names[j]), $"{what} covers the name {entries[j].Label.Text}");
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 1100)]
    [InlineData(1920, 540)]
    public void Every_item_of_the_lineup_is_inside_the_window(int width, int height)
    {
        using var host = Scene(ItemsScene.Name, width, height);
        var cam = Camera.Main!;
        var items = cam.GetComponent<ItemsScene.ItemsFraming>()!.Items;
        Assert.Equal(18, items.Count);
        // Only the window's edges are checked here; items may overlap one another on the screen
        // without failing.
        foreach (var item in items)
        {
            var area = ShowcaseStage.ScreenArea(cam, item);
            Assert.True(Inside(area, width, height), $"{item.Name} {area} leaves the {width}x{height} window");
        }
    }

    [Fact]
    public void Every_placed_item_kind_stands_in_the_lineup()
    {
        // Any window size would do, as only the tags in the scene are read.
        using var host = Scene(ItemsScene.Name, 540, 960);
        // Tags may sit on children, inactive ones included, so the whole tree under each item is
        // searched.
        var tags = Camera.Main!.GetComponent<ItemsScene.ItemsFraming>()!.Items
            .SelectMany(i => i.GetComponentsInChildren<Transform>(true)).Select(t => t.SceneObject.Tag).ToHashSet();
        // A new kind marked Placed fails here until the lineup shows an object with its tag.
        Assert.All(ItemKinds.All.Where(k => k.Placed), k => Assert.True(tags.Contains(k.Tag), $"no \"{k.Tag}\" in the items lineup"));
    }
}
