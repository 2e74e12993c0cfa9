namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>The game's own start on level 1: a textured track under a sky, not a blank picture.</summary>
    private static void Game(PngPicture p, TextWriter log)
    {
        var colours = DistinctColours(p);
        log.WriteLine($"game: {p.Width}x{p.Height}, {colours} distinct colours");
        if (colours < 300) throw Fail($"the game's picture looks blank: {colours} distinct colours");
    }
}
