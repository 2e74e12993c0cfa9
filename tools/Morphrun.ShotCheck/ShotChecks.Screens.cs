namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>The orange of the level ribbon on the HUD and on the result panels.</summary>
    private static readonly Rgb RibbonOrange = new(255, 138, 61);

    /// <summary>The HUD on the main scene: the orange level ribbon top left, the guide's pale track near the bottom.</summary>
    private static void Screens(PngPicture p, TextWriter log)
    {
        Rgb ribbon = p[30, 55], track = p[140, 740];
        log.WriteLine($"screens: level ribbon {ribbon}, guide track {track}");
        if (!ribbon.Near(RibbonOrange, 30)) throw Fail($"the level ribbon is {ribbon}, not orange");
        if (!(track.Min > 150)) throw Fail($"the guide's track is {track}, not pale");
    }

    /// <summary>The level-complete panel: its ribbon dropped to the top, the white card, the green claim button.</summary>
    private static void Settle(PngPicture p, TextWriter log)
    {
        Rgb top = p[20, 60], card = p[90, 600], button = p[390, 797];
        log.WriteLine($"settle: ribbon {top}, card {card}, button {button}");
        if (!top.Near(RibbonOrange, 30)) throw Fail($"the panel's ribbon is {top}, not orange at the top");
        if (!card.Near(new Rgb(243, 244, 245), 20)) throw Fail($"the panel's card is {card}, not white");
        if (!button.Near(new Rgb(76, 195, 90), 30)) throw Fail($"the next button is {button}, not green");
    }
}
