using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Game;

// The worker half of building the first level: the tables decoded and the row's files read,
// parsed and built into templates before the main scene is built, so that the main thread only
// clones them.
public partial class Level
{
    /// <summary>
    /// Decodes both tables and reads, parses and builds every file the level that
    /// <see cref="GameController.ChooseLevelRow"/> picks will load (whole level or groups, floor,
    /// decoration, sky, the runner's sounds). Runs on a worker while the main thread loads nothing. Faults are left to
    /// the level's build, which reports them with the file's name.
    /// </summary>
    internal static void Prepare(int levelId, int loadLevel)
    {
        int row = GameController.ChooseLevelRow(levelId, loadLevel, GetLevelCfgCount);
        var cfg = GetLevelCfg(row);
        var env = GetEnvironmentCfg(cfg.environment);
        PreparedEnvironmentName = env.name;
        ResourceStore.Prebuild(FilesOf(cfg, env));
        // The decoration is the largest tree the first level frame makes (about a thousand
        // objects): copied here, that frame only puts the copy in place.
        if (cfg.isauto == 1 && !string.IsNullOrEmpty(env.scene) && ResourceStore.BuiltTemplate(env.scene) is { } decoration)
            Volatile.Write(ref preparedDecoration, SceneObject.PrepareClone(decoration));
    }

    private static PreparedClone? preparedDecoration;

    /// <summary>A clone of the decoration template under <paramref name="parent"/>: the copy <see cref="Prepare"/> made when it was made from this template, else a new one.</summary>
    private static void CloneDecoration(SceneObject template, Transform parent)
    {
        var ahead = Interlocked.Exchange(ref preparedDecoration, null);
        if (ahead is { Available: true } && ReferenceEquals(ahead.Original, template)) SceneObject.Clone(ahead, parent);
        else SceneObject.Clone(template, parent);
    }

    /// <summary>The environment name of the level the last <see cref="Prepare"/> read, for a host that loads files by it (the window's music).</summary>
    internal static string? PreparedEnvironmentName { get; private set; }

    private static IEnumerable<string> FilesOf(Table.LevelCfg cfg, Table.EnvironmentCfg env)
    {
        if (cfg.isauto != 1)
        {
            yield return cfg.level ?? "";
        }
        else
        {
            foreach (var g in (cfg.level ?? "").Split(',')) yield return GroupPrefix + g;
            if (!string.IsNullOrEmpty(cfg.floor)) yield return MaterialPrefix + cfg.floor;
        }
        if (!string.IsNullOrEmpty(env.scene)) yield return env.scene;
        if (!string.IsNullOrEmpty(env.skybox)) yield return env.skybox;
        // The runner loads its sounds when it starts, in the first frame of the level, and its
        // form-change burst, whose effects the window warms up with the level's; the optional
        // sounds of the form change and the win are read too when the content has them.
        foreach (var sound in Player.SoundPaths) yield return sound;
        yield return Player.FormBurstPath;
        yield return Player.FormChangeSound;
        yield return WinCheer.CheerPath;
        yield return WinCheer.JinglePath;
    }
}
