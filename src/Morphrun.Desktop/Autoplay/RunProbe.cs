using System.Numerics;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>How the level being played stands, read from the game controller and its runner (for reports, never for steering).</summary>
internal static class RunProbe
{
    public const string Won = "won", Failed = "failed", Unfinished = "unfinished";

    public static Player? Runner => GameController.ins is { IsDestroyed: false } c && c.player is { IsDestroyed: false } p ? p : null;

    /// <summary>Whether the level has ended: won or failed, its result screen on the way.</summary>
    public static bool Ended => Play.GameHooks.ResultShowing();

    public static bool Started => GameController.ins is { IsDestroyed: false } c && c.GetState() != GameController.GameState.None;

    public static string Outcome => Runner?.m_state switch
    {
        Actor.State.Win => Won,
        Actor.State.Dead => Failed,
        _ => Unfinished,
    };

    public static long Energy => Runner?.energy ?? 0;

    public static Vector3 Position => Runner?.Transform.Position ?? Vector3.Zero;

    /// <summary>The runner's form name as its bar shows it ("GHOST" ... "HUMAN").</summary>
    public static string Form => Runner is { models.Count: > 0 } p
        ? FormName(p.models[Math.Clamp(p.currentModelIndex, 0, p.models.Count - 1)].SceneObject.Name)
        : "-";

    /// <summary>"Cat_model" is "CAT"; the boy is the human.</summary>
    public static string FormName(string model)
    {
        if (model.Contains("Boy", StringComparison.Ordinal)) return "HUMAN";
        int cut = model.IndexOf('_', StringComparison.Ordinal);
        return (cut >= 0 ? model[..cut] : model).ToUpperInvariant();
    }

    /// <summary>The level-table row being played, once its level is built.</summary>
    public static int? LevelRow => GameController.ins is { IsDestroyed: false } c
        ? c.buildingsNode?.GetComponentInChildren<Level>()?.levelCfg?.id
        : null;

    public static ReplayEnd End => new(Outcome, Energy, Position);
}
