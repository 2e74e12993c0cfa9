namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    private const int MinDoorPixels = 2500;

    /// <summary>
    /// The track items' lineup: a real picture with the green doors' and the red doors' see-through
    /// panels and frames in it (counted on every second pixel of every second row).
    /// </summary>
    private static void Lineup(PngPicture p, TextWriter log)
    {
        int green = Count(p, c => c.G > c.R + 60 && c.G > c.B + 30, 2);
        int red = Count(p, c => c.R > c.G + 80 && c.R > c.B + 60, 2);
        var colours = DistinctColours(p);
        log.WriteLine($"lineup: {colours} distinct colours, green {green}, red {red}");
        if (colours < MinColours) throw Fail($"the items lineup looks blank: {colours} distinct colours");
        if (green < MinDoorPixels || red < MinDoorPixels) throw Fail($"the doors are missing from the items lineup: {green} green and {red} red pixels");
    }
}
