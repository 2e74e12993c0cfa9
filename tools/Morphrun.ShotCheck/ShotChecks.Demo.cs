namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>The demo sky's top colour (0.30, 0.55, 0.92).</summary>
    private static readonly Rgb DemoSkyTop = new(77, 140, 235);

    /// <summary>The demo: a real picture, not a blank one, with its sky colour along the top.</summary>
    private static void Demo(PngPicture p, TextWriter log)
    {
        NotBlank(p, log, "demo", "demo picture");
        var top = new List<Rgb>();
        for (var x = 0; x < p.Width; x += 8) top.Add(p[x, 1]);
        if (top.Count(c => c.Near(DemoSkyTop, 12)) < top.Count * 0.8)
            throw Fail($"sky colour {DemoSkyTop} not at the top: [{string.Join(", ", top.Take(4))}]");
    }
}
