namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>Linear fog from 10 to 60 in orange: the near cube white, the middle one part orange, the far one gone.</summary>
    private static void Fog(PngPicture p, TextWriter log)
    {
        var orange = new Rgb(255, 128, 0);
        var (nx, ny) = Project(0, -1.5, 5.0);
        var (mx, my) = Project(0, 2.0, 33.0);
        var (fx, fy) = Project(0, 16.0, 75.0);
        Rgb nearC = p[nx, ny], midC = p[mx, my], farC = p[fx, fy];
        log.WriteLine($"fog: near {nearC}, middle {midC}, far {farC}");
        if (!nearC.Near(new Rgb(255, 255, 255), 6)) throw Fail($"the cube before the fog is not white: {nearC}");
        var f = (33.0 - 10.0) / 50.0;  // depth of the middle cube's front face into the fog
        var want = new Rgb(255, (byte)Math.Round(255 - (255 - 128) * f), (byte)Math.Round(255 * (1 - f)));
        if (!midC.Near(want, 14)) throw Fail($"the cube in the fog is {midC}, expected about {want}");
        if (!farC.Near(orange, 4)) throw Fail($"the cube beyond the fog end is {farC}, not the fog colour");
    }
}
