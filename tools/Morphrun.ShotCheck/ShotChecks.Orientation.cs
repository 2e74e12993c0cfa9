namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>Orientation: the red cube at +x is on the right, the blue one at -x on the left, green (+y) above.</summary>
    private static void Orientation(PngPicture p, TextWriter log)
    {
        if ((p.Width, p.Height) != (540, 960)) throw Fail($"orientation picture is {p.Width}x{p.Height}, not 540x960");
        var (rx, ry) = Centroid(p, new Rgb(255, 0, 0));
        var (bx, _) = Centroid(p, new Rgb(0, 0, 255));
        var (_, gy) = Centroid(p, new Rgb(0, 255, 0));
        log.WriteLine($"orientation: red at x {Whole(rx)}, blue at x {Whole(bx)}, green at y {Whole(gy)} (of {p.Width}x{p.Height})");
        if (!(rx > p.Width * 0.6 && bx < p.Width * 0.4)) throw Fail("+x is not on the right of the screen");
        if (!(gy < ry - 50)) throw Fail("+y is not up on the screen");
        var (ex, _) = Project(1.5, 0, 8);
        if (Math.Abs(rx - ex) > 25) throw Fail($"red cube at column {Whole(rx)}, expected about {ex}");
        if (!p[5, 5].Near(new Rgb(128, 128, 128), 3)) throw Fail($"background {p[5, 5]} is not the solid grey");
    }

    /// <summary>The mean position of the pixels near <paramref name="want"/>, over every second pixel and row.</summary>
    private static (double X, double Y) Centroid(PngPicture p, Rgb want)
    {
        long xs = 0, ys = 0, n = 0;
        for (var y = 0; y < p.Height; y += 2)
            for (var x = 0; x < p.Width; x += 2)
                if (p[x, y].Near(want, 40))
                {
                    xs += x;
                    ys += y;
                    n++;
                }
        if (n == 0) throw Fail($"no pixels of colour {want}");
        return ((double)xs / n, (double)ys / n);
    }
}
