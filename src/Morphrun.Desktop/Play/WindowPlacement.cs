namespace Morphrun.Desktop.Play;

/// <summary>A point on the desktop, in the window system's units (top-left origin, y down).</summary>
public readonly record struct WindowPoint(int X, int Y);

/// <summary>A display's rectangle on the desktop.</summary>
public readonly record struct DisplayArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// The window's size and (when known) the place of its top-left corner, stored at exit and fitted
/// to the displays at the next start by <see cref="Fit"/>.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, WindowPoint? Position)
{
    /// <summary>
    /// Where the stored window goes now. The position is kept when the middle of the window's top
    /// edge (where it is grabbed) lies on one of <paramref name="displays"/>; then the window is
    /// made to fit inside that display and moved in if it would hang off it. A position off every
    /// display is dropped (the caller centres the window), and the size fits <paramref name="current"/>.
    /// </summary>
    public WindowPlacement Fit(DisplayArea current, IReadOnlyList<DisplayArea> displays)
    {
        ArgumentNullException.ThrowIfNull(displays);
        if (Position is { } p)
            foreach (var d in displays)
            {
                if (d.Width <= 0 || d.Height <= 0 || !d.Contains(p.X + Width / 2, p.Y)) continue;
                var (w, h) = SizeWithin(d);
                int x = Math.Max(d.X, Math.Min(p.X, d.X + d.Width - w));
                int y = Math.Max(d.Y, Math.Min(p.Y, d.Y + d.Height - h));
                return new WindowPlacement(w, h, new WindowPoint(x, y));
            }
        var (cw, ch) = SizeWithin(current);
        return new WindowPlacement(cw, ch, null);
    }

    private (int W, int H) SizeWithin(DisplayArea d)
    {
        int w = Width, h = Height;
        if (d.Width > 0) w = Math.Min(w, d.Width);
        if (d.Height > 0) h = Math.Min(h, d.Height);
        return (Math.Max(Preferences.MinWindowWidth, w), Math.Max(Preferences.MinWindowHeight, h));
    }
}
