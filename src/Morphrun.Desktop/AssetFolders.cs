using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Desktop;

/// <summary>
/// Checks, before the game's own start, that what it cannot run without is beside the executable:
/// the assets folder, its Resources folder and the main scene file. Says what is missing and where
/// it was looked for, in one line.
/// </summary>
internal static class AssetFolders
{
    /// <summary>Why the game cannot start, or null when everything needed is there.</summary>
    public static string? FindMissing()
    {
        var assets = PackagedFiles.Root;
        if (!Directory.Exists(assets))
            return $"The game's asset folder is missing: there is no {assets} (it is looked for beside the executable)";
        var resources = ResourceStore.Root;
        if (!Directory.Exists(resources))
            return $"The game's resource folder is missing: there is no {resources}";
        var scene = Path.Combine(SceneFiles.Folder, GameStartup.MainScene + ".scene.json");
        if (!File.Exists(scene))
            return $"The game's main scene is missing: there is no {scene}";
        return null;
    }
}
