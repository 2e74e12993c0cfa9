using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game;

/// <summary>
/// How a host starts the game: scene files on, the level row chosen, the main scene loaded, and
/// the stored settings written so that the data folder holds them from the first run on.
/// </summary>
public static class GameBoot
{
    /// <param name="levelRow">When above 0, the level-table row every controller builds (the level option); otherwise the stored progress decides.</param>
    public static void Start(World world, int levelRow = -1)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneFiles.Install(world);
        GameController.LoadLevelOverride = levelRow;
        world.Scenes.LoadNow(GameController.MainSceneName);
        StoredSettings.Save();
    }
}
