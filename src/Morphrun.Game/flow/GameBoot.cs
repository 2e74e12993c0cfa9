using System.Globalization;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game;

/// <summary>
/// How a host starts the game: scene files on, the level row chosen, the main scene loaded, and
/// the stored settings written so that the data folder holds them from the first run on.
/// </summary>
public static class GameBoot
{
    /// <param name="levelRow">
    /// When above 0, the level-table row to play from (the level option): the run plays it as level
    /// number <paramref name="levelRow"/>, then the rows after it, without storing that progress;
    /// otherwise the stored progress decides.
    /// </param>
    public static void Start(World world, int levelRow = -1)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneFiles.Install(world);
        PlayFrom(levelRow);
        world.Scenes.LoadNow(GameController.MainSceneName);
        StoredSettings.Save();
    }

    /// <summary>
    /// As <see cref="Start"/>, but the main scene, the level tables and the first level's files are
    /// read and parsed on a worker while frames go on; the scene is built when they are ready
    /// (see <see cref="SceneManager.LoadAsync(string, Task)"/>). The game plays the same, from a
    /// later frame.
    /// </summary>
    public static SceneLoad StartPrepared(World world, int levelRow = -1)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneFiles.Install(world);
        PlayFrom(levelRow);
        int levelId = UserModel.Instance.LevelId; // stored settings are read on the main thread
        var work = Task.Run(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            SceneFiles.Prepare(GameController.MainSceneName);
            Level.Prepare(levelId, -1);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Main scene and first level read and built ahead in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms"));
        });
        var load = world.Scenes.LoadAsync(GameController.MainSceneName, work);
        StoredSettings.Save();
        return load;
    }

    // A row is played as the level of that number, so that the label, the completion bonus and
    // the level after a win all follow it; the controllers build by the level id alone.
    private static void PlayFrom(int levelRow)
    {
        GameController.LoadLevelOverride = -1;
        if (levelRow > 0) UserModel.Instance.PlayFrom(levelRow - 1);
    }
}
