namespace Morphrun.ShotCheck;

public static partial class ShotChecks
{
    /// <summary>The game's own start on level 1: a textured track under a sky, not a blank picture.</summary>
    private static void Game(PngPicture p, TextWriter log)
    {
        NotBlank(p, log, "game", "the game's picture");
    }
}
