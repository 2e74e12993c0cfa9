/*
 * Feeds stored window sizes and positions to Fit, together with one or two display areas, and
 * compares the size and position that come back. Null coordinates in a row mean that no position
 * is expected or stored.
 */
using Morphrun.Desktop.Play;

namespace Morphrun.Desktop.Tests.Play;

/// <summary>Where a stored window goes at the next start, on one or two displays.</summary>
public class WindowPlacementTests
{
    private static readonly DisplayArea Main = new(0, 0, 1920, 1080);
    private static readonly DisplayArea Right = new(1920, 0, 1280, 1024);

    public enum Case { OnMain, OnSecond, HangingOffTheRight, OffEveryDisplay, SecondDisplayGone, TallerThanTheDisplay, NoPosition, BelowTheMinimum }

    /// <summary>
    /// A window partly off its display is pushed back in: at x 1500 and 540 wide it would end at
    /// 2040, so x becomes 1920 - 540 = 1380. One that touches no display loses its position but
    /// keeps its size.
    /// </summary>
    [Theory]
    [InlineData(Case.OnMain, 540, 960, 100, 50, true, 540, 960, 100, 50)]
    [InlineData(Case.OnSecond, 540, 960, 2000, 30, true, 540, 960, 2000, 30)]
    [InlineData(Case.HangingOffTheRight, 540, 960, 1500, 100, false, 540, 960, 1380, 100)]
    [InlineData(Case.OffEveryDisplay, 540, 960, 5000, 3000, true, 540, 960, null, null)]
    [InlineData(Case.SecondDisplayGone, 540, 960, 2000, 30, false, 540, 960, null, null)]
    [InlineData(Case.TallerThanTheDisplay, 800, 2000, 10, 10, false, 800, 1080, 10, 0)]
    [InlineData(Case.NoPosition, 540, 960, null, null, true, 540, 960, null, null)]
    [InlineData(Case.BelowTheMinimum, 20, 30, 10, 10, false, 90, 160, 10, 10)]
    public void A_stored_window_is_fitted_to_the_displays(Case c, int w, int h, int? x, int? y, bool secondDisplay,
                                                           int ew, int eh, int? ex, int? ey)
    {
        _ = c;
        // A position exists only when both coordinates are given.
        var stored = new WindowPlacement(w, h, x is { } px && y is { } py ? new WindowPoint(px, py) : null);
        var fit = stored.Fit(Main, secondDisplay ? [Main, Right] : [Main]);
        Assert.Equal((ew, eh), (fit.Width, fit.Height));
        Assert.Equal(ex is { } qx && ey is { } qy ? new WindowPoint(qx, qy) : null, fit.Position);
    }
}
