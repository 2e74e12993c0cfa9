using Morphrun.Desktop.Showcase;
using Morphrun.Engine;
using Morphrun.Engine.Assets;

namespace Morphrun.Desktop;

/// <summary>
/// The seam between the executable and the game: once the world exists (screen size, seed and data
/// folder set), <see cref="Run"/> loads the first scene. The game wiring sets <see cref="Start"/>
/// to load its scene "main" and pass on <see cref="LaunchOptions.Level"/>; without it the scene
/// "main" is loaded when it exists, and otherwise the built-in demo scene.
/// </summary>
public static class GameStartup
{
    /// <summary>The game's own start-up; null until the game wires it.</summary>
    public static Action<World, LaunchOptions>? Start { get; set; }

    /// <summary>Runs before any scene is loaded, e.g. to register scenes or resolvers.</summary>
    public static Action<World, LaunchOptions>? BeforeFirstScene { get; set; }

    public const string MainScene = "main";

    internal static void Run(World world, LaunchOptions options)
    {
        SceneFiles.Install(world);
        TestScenes.Register(world);
        BeforeFirstScene?.Invoke(world, options);
        if (options.Scene is { } scene)
        {
            if (!world.Scenes.Exists(scene))
                throw new UsageException($"no scene named \"{scene}\" (built in: {string.Join(", ", TestScenes.Names)})");
            world.Scenes.LoadNow(scene);
        }
        else if (Start is { } start) start(world, options);
        else if (world.Scenes.Exists(MainScene)) world.Scenes.LoadNow(MainScene);
        else world.Scenes.LoadNow(TestScenes.Demo);
    }
}
