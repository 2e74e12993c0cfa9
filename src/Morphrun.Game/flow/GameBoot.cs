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
        // What a preparation started ahead has read and built, the load takes: the scene is still
        // there at once, before the first frame.
        if (TakeAhead(levelRow) is { } ahead)
        {
            try { ahead.Wait(); }
            catch (AggregateException e) { Log.Warning($"Reading the main scene ahead failed ({e.InnerException?.Message}); it is read now"); }
        }
        world.Scenes.LoadNow(GameController.MainSceneName);
        StoredSettings.Save();
    }

    private static (int Row, Task Work)? ahead;

    /// <summary>
    /// Starts reading and building, on a worker, what <see cref="StartPrepared"/> reads (the main
    /// scene, the level tables and the first level's files) before the host has a world, so that
    /// it overlaps the window opening or the rest of the start; the next <see cref="Start"/> or
    /// <see cref="StartPrepared"/> of the same row takes it. Reads the stored level, so it comes
    /// after the data folder is set (and forgotten, where asked).
    /// </summary>
    public static void PrepareAhead(int levelRow = -1)
    {
        PlayFrom(levelRow);
        ahead = (levelRow, Prepare());
    }

    private static Task? TakeAhead(int levelRow)
    {
        var taken = ahead is { } a && a.Row == levelRow ? a.Work : null;
        ahead = null;
        return taken;
    }

    private static Task Prepare()
    {
        int levelId = UserModel.Instance.LevelId; // stored settings are read on the main thread
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Side by side: the level's files do not depend on the scene's.
        var scene = Task.Run(() => SceneFiles.Prepare(GameController.MainSceneName));
        var level = Task.Run(() => Level.Prepare(levelId, -1));
        return Task.WhenAll(scene, level).ContinueWith(t =>
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Main scene and first level read and built ahead in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms"));
            t.GetAwaiter().GetResult();
        }, TaskScheduler.Default);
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
        var work = TakeAhead(levelRow) ?? Prepare();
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
