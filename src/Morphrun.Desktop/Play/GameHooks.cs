using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Desktop.Play;

/// <summary>
/// What the desktop layer asks of the game: whether it waits for its first touch or has ended, the current
/// level's environment name (found once per level, then cached) and how to restart the level.
/// </summary>
public sealed class GameHooks
{
    private GameController? controller;
    private string? environment;

    public static bool AtStartScreen() => GameController.ins is { IsDestroyed: false } c && c.GetState() == GameController.GameState.None;

    /// <summary>
    /// The start-screen question for a run that opened <paramref name="scene"/> first (null: the
    /// game itself). Only the game has a start screen: a built-in scene never does, even one that
    /// builds a game controller for its props or loads the main scene to show its screens off.
    /// </summary>
    public static Func<bool> StartScreenFor(string? scene) =>
        scene is null || scene == GameController.MainSceneName ? AtStartScreen : static () => false;

    /// <summary>Whether the level has ended (its result screen shows or is about to).</summary>
    public static bool ResultShowing() => GameController.ins is { IsDestroyed: false } c && c.GetState() == GameController.GameState.End;

    public string? EnvironmentName()
    {
        var c = GameController.ins;
        if (c is null || c.IsDestroyed) return null;
        if (!ReferenceEquals(c, controller))
        {
            controller = c;
            environment = null;
        }
        if (environment is not null) return environment;
        var level = c.buildingsNode?.GetComponentInChildren<Level>();
        if (level?.levelCfg is not { } row) return null;
        try
        {
            environment = Level.GetEnvironmentCfg(row.environment).name;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or IOException)
        {
            Log.Warning($"Music: the environment row {row.environment} of the level could not be read ({e.Message})");
            environment = "";
        }
        return string.IsNullOrEmpty(environment) ? null : environment;
    }

    public static void Restart()
    {
        if (GameController.ins is { IsDestroyed: false } c) c.RestartGame();
        else Scenes.LoadAsync(Scenes.ActiveSceneName);
    }
}
