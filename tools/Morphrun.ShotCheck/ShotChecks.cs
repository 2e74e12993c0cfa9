using System.Globalization;

namespace Morphrun.ShotCheck;

/// <summary>
/// The window smoke test's picture checks: each scene's screenshot in the output folder is decoded
/// and measured, the measurements are printed, and the first check that does not hold throws
/// <see cref="ShotCheckFailedException"/>. Runs once, after every window run has written its file.
/// </summary>
public static partial class ShotChecks
{
    /// <summary>Checks game.png, demo.png, orientation.png, fog.png, ui.png, slice.png, screens.png, settle.png, forms.png, fur.png, rope.png, ranks.png, unlock.png and items.png in <paramref name="folder"/>.</summary>
    public static void RunAll(string folder, TextWriter log)
    {
        Game(Load(folder, "game"), log);
        Demo(Load(folder, "demo"), log);
        Orientation(Load(folder, "orientation"), log);
        Fog(Load(folder, "fog"), log);
        Ui(Load(folder, "ui"), log);
        Slice(Load(folder, "slice"), log);
        Screens(Load(folder, "screens"), log);
        Settle(Load(folder, "settle"), log);
        Forms(Load(folder, "forms"), log);
        Items(Load(folder, "fur"), Load(folder, "rope"), Load(folder, "ranks"), Load(folder, "unlock"), log);
        Lineup(Load(folder, "items"), log);
        log.WriteLine("window checks passed");
    }

    private static PngPicture Load(string folder, string scene) => PngPicture.Load(Path.Combine(folder, scene + ".png"));

    private static ShotCheckFailedException Fail(string message) => new(message);

    /// <summary>Fewer distinct colours than this, and a picture is a blank or a flat fill, not a drawn scene.</summary>
    private const int MinColours = 300;

    /// <summary>Prints the picture's size and colour count under <paramref name="scene"/>; throws where it looks blank.</summary>
    private static void NotBlank(PngPicture p, TextWriter log, string scene, string what)
    {
        var colours = DistinctColours(p);
        log.WriteLine($"{scene}: {p.Width}x{p.Height}, {colours} distinct colours");
        if (colours < MinColours) throw Fail($"{what} looks blank: {colours} distinct colours");
    }

    /// <summary>Distinct colours over every second pixel of every second row.</summary>
    private static int DistinctColours(PngPicture p)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < p.Height; y += 2)
            for (var x = 0; x < p.Width; x += 2)
                seen.Add(p[x, y].Packed);
        return seen.Count;
    }

    /// <summary>
    /// Where a point in front of a camera at the origin looking along +z lands on a 540x960 picture
    /// with a 60 degree vertical field of view: pixel column and row, rows from the top.
    /// </summary>
    private static (int X, int Y) Project(double x, double y, double z, double fov = 60.0, int width = 540, int height = 960)
    {
        var t = Math.Tan(fov * (Math.PI / 180.0) / 2);
        var aspect = (double)width / height;
        var nx = x / (z * t * aspect);
        var ny = y / (z * t);
        return ((int)((nx + 1) / 2 * width), (int)((1 - (ny + 1) / 2) * height));
    }

    /// <summary>A measurement to the nearest whole number, ties to even, as the check lines show it.</summary>
    private static string Whole(double v) => Math.Round(v, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
}
