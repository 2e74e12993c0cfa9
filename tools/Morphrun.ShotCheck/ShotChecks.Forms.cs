namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>The nine runner forms side by side: a real picture, not a blank one.</summary>
    private static void Forms(PngPicture p, TextWriter log)
    {
        var colours = DistinctColours(p);
        log.WriteLine($"forms: {p.Width}x{p.Height}, {colours} distinct colours");
        if (colours < 300) throw Fail($"the forms picture looks blank: {colours} distinct colours");
    }
}
