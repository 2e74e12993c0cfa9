/*
 * Checks the notice through what reaches the screen. InstallIf returns either null or an installed
 * notice, whose two callbacks say whether the start screen or a level's result is up. After one
 * host step the tests read Showing, then walk the UI system's draw list in drawing order to
 * measure the notice's text and the plate behind it. The lock test supplies its conditions with
 * two real locks on one folder; the layout test passes them in directly.
 */
using Morphrun.Desktop.Play;
using Morphrun.Engine;
using Morphrun.Engine.UI;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>
/// A second window on a data folder another game holds says on the screen that its progress is not
/// kept: over the start screen and a level's result, readable on a solid plate inside the window
/// whatever its shape; a game that holds its folder, or a run that plays for itself, shows nothing.
/// </summary>
public sealed class SharedFolderNoticeTests : IDisposable
{
    /// <summary>
    /// Picks which of the two callbacks answers true; Running makes both answer false, so the
    /// notice must hide.
    /// </summary>
    public enum Moment { StartScreen, Running, Result }

    private readonly HeadlessHost host = new(frameTime: 0.1f);
    /// <summary>
    /// A fresh name per test instance, so the locks taken here cannot meet those of another test or
    /// run.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "morphrun-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        host.Dispose();
        // This flag is static and would outlive the test, so it is put back for whichever test
        // comes next.
        StoredSettings.InMemoryOnly = false;
        // The layout cases may never create the folder; Delete then throws
        // DirectoryNotFoundException, which is an IOException and so is swallowed here too.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Only_a_window_played_by_hand_without_the_folder_s_lock_gets_the_notice()
    {
        using var first = DataFolderLock.Take(data);
        // Taken while the first lock is still alive. A refused lock comes back as an object with
        // Held false, not as an exception.
        using var second = DataFolderLock.Take(data);
        Assert.True(first.Held);
        Assert.False(second.Held);

        Assert.Null(SharedFolderNotice.InstallIf(first.Held, playsForItself: false, () => true, () => false));
        Assert.Null(SharedFolderNotice.InstallIf(second.Held, playsForItself: true, () => true, () => false));
        var notice = SharedFolderNotice.InstallIf(second.Held, playsForItself: false, () => true, () => false);
        Assert.NotNull(notice);
        host.Step();
        Assert.True(notice.Showing);
    }

    [Theory]
    [InlineData(Moment.StartScreen, 540, 960)]
    [InlineData(Moment.StartScreen, 1100, 800)]
    [InlineData(Moment.StartScreen, 1920, 1080)]
    [InlineData(Moment.Result, 540, 960)]
    [InlineData(Moment.Result, 1100, 800)]
    [InlineData(Moment.Result, 720, 1600)]
    [InlineData(Moment.Running, 540, 960)]
    public void The_notice_shows_at_the_start_and_the_result_on_a_plate_inside_the_window(Moment moment, int width, int height)
    {
        // The size is set before the notice is installed and stepped, so the rectangles measured
        // below belong to this window.
        host.World.ScreenWidth = width;
        host.World.ScreenHeight = height;
        var notice = SharedFolderNotice.InstallIf(folderHeld: false, playsForItself: false,
            () => moment == Moment.StartScreen, () => moment == Moment.Result)!;
        host.Step();
        Assert.Equal(moment != Moment.Running, notice.Showing);

        var list = new UIDrawList();
        host.World.GetSystem<UISystem>().BuildDrawList(list);
        var commands = list.Commands;
        var texts = new List<string>();
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            // The list covers the whole UI, so labels under another root are skipped, as is text
            // flagged SolidColor. What remains must be the heading and the detail, once each.
            if (c.Kind != UIDrawKind.Text || c.SolidColor || !ReferenceEquals(c.Label!.Transform.Root, notice.Transform)) continue;
            texts.Add(c.Label.PlainText);
            var a = c.Origin;
            var b = c.Origin + c.AxisX * c.Size.X + c.AxisY * c.Size.Y;
            // The two corners may come in either order, so they are sorted: an origin at y 50 with
            // AxisY (0, -1) and height 20 gives b at y 30, hence 30 to 50.
            var (tx0, ty0, tx1, ty1) = (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            Assert.True(tx0 >= -0.5f && ty0 >= -0.5f && tx1 <= width + 0.5f && ty1 <= height + 0.5f,
                $"\"{c.Label.PlainText}\" leaves the {width}x{height} window");
            // Small windows still get words a player reads without leaning in.
            Assert.True(ty1 - ty0 >= 14f, $"\"{c.Label.PlainText}\" is only {ty1 - ty0} pixels high at {width}x{height}");
            bool onPlate = false;
            // Only commands before the text count, because a polygon drawn later would cover the
            // words instead of backing them.
            for (int j = 0; j < i && !onPlate; j++)
            {
                if (commands[j].Kind != UIDrawKind.Polygon || commands[j].Color.A < 0.999f) continue;
                // Starting from the extremes lets the first vertex set the box. A polygon without
                // vertices keeps an inverted box, which can contain no text.
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var p in list.VerticesOf(commands[j]))
                {
                    (x0, y0) = (MathF.Min(x0, p.Position.X), MathF.Min(y0, p.Position.Y));
                    (x1, y1) = (MathF.Max(x1, p.Position.X), MathF.Max(y1, p.Position.Y));
                }
                // One polygon has to hold the whole text, with half a pixel of slack for rounding;
                // two that each cover a part do not count.
                onPlate = tx0 >= x0 - 0.5f && tx1 <= x1 + 0.5f && ty0 >= y0 - 0.5f && ty1 <= y1 + 0.5f;
            }
            Assert.True(onPlate, $"\"{c.Label.PlainText}\" is drawn on nothing solid at {width}x{height}");
        }
        // Also guards the loop above, whose checks would pass unseen if no text of the notice were
        // found.
        Assert.Equal(moment == Moment.Running ? [] : [SharedFolderNotice.Heading, SharedFolderNotice.Detail], texts);

        // A press on it is the game's: tapping the start screen through the notice still starts the run.
        var centre = notice.Transform.Find("Plate")!.SceneObject.GetComponent<LayoutRect>()!.ScreenRect.Center;
        // The hit may be null or belong to other UI; only a hit inside the notice's own tree
        // fails.
        var hit = host.World.GetSystem<UISystem>().TopmostTarget(centre);
        Assert.False(hit is not null && ReferenceEquals(hit.Transform.Root, notice.Transform));
    }
}
