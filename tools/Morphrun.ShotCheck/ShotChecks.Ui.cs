/*
 * Checks the UI scene's screenshot by sampling fixed pixels and counting title colours in one
 * rectangle, so its coordinates hold only while the scene's layout and picture size stay the same.
 * The first mismatch throws and ends the run.
 */
namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>The UI scene's background colour.</summary>
    private static readonly Rgb UiBackground = new(120, 171, 219);

    /// <summary>The UI scene: canvas over a solid background, a 60% bar, outlined two-colour text, a radial fill.</summary>
    private static void Ui(PngPicture p, TextWriter log)
    {
        if (!p[5, 5].Near(UiBackground, 3)) throw Fail($"UI background {p[5, 5]} is not the scene's colour");
        Rgb barOn = p[100, 315], barOff = p[440, 315];
        log.WriteLine($"ui: bar filled {barOn}, bar empty {barOff}");
        if (!barOn.Near(new Rgb(51, 217, 77), 12)) throw Fail($"the filled part of the bar is {barOn}, not green");
        if (!(barOff.Max < 60)) throw Fail($"the empty part of the bar is {barOff}, not dark");
        int whites = 0, blacks = 0, yellows = 0;
        // The rectangle holds 200 x 50 = 10000 pixels. The three colour ranges do not overlap, so
        // a pixel counts at most once and blended edge pixels may count nowhere.
        for (var y = 70; y < 120; y++)
            for (var x = 170; x < 370; x++)
            {
                var c = p[x, y];
                if (c.Near(new Rgb(255, 255, 255), 30)) whites++;
                if (c.Max < 40) blacks++;
                if (c.Near(new Rgb(255, 210, 60), 40)) yellows++;
            }
        log.WriteLine($"ui: title has {whites} white, {blacks} outline and {yellows} yellow pixels");
        if (whites < 200 || blacks < 200 || yellows < 100) throw Fail("the outlined two-colour title is missing");
        // Two samples 16 columns apart straddle the fill's edge: this one must be background, the
        // next must differ from it by more than 20 in some channel.
        if (!p[442, 395].Near(UiBackground, 3)) throw Fail($"the radial fill's gap shows {p[442, 395]}, not the background");
        if (p[458, 395].Near(UiBackground, 20)) throw Fail("the radial fill is missing next to its gap");
    }
}
