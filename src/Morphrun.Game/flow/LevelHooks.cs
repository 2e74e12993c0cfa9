using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>
/// Where the controller reaches code that is not written yet. Level assembly
/// fills <see cref="GenLevel"/>; the player fills <see cref="PlayerOutcome"/> and
/// <see cref="InitEndModels"/>. Until they are filled, the calls fail the way a missing level
/// or player does.
/// </summary>
public static class LevelHooks
{
    /// <summary>Builds level row id (1-based) and returns its root; the callback runs once the level is complete.</summary>
    public static Func<int, Transform?, Action, SceneObject>? GenLevel { get; set; }

    /// <summary>How the player's run stands (its state: dead, won, or anything else).</summary>
    public static Func<Behaviour, PlayerOutcome>? PlayerOutcome { get; set; }

    /// <summary>Lets the player prepare its finish models once the level is complete.</summary>
    public static Action<Behaviour>? InitEndModels { get; set; }

    /// <summary>The 0-based form the runner has reached (its energy in hundreds); the finish reward grows with it.</summary>
    public static Func<Behaviour, int>? FormIndex { get; set; }

    internal static void Reset()
    {
        GenLevel = null;
        PlayerOutcome = null;
        InitEndModels = null;
        FormIndex = null;
    }

    internal static SceneObject CallGenLevel(int id, Transform? parent, Action action) =>
        (GenLevel ?? throw new InvalidOperationException("Level assembly is not available"))(id, parent, action);

    internal static PlayerOutcome ReadOutcome(Behaviour? player)
    {
        if (player is null) throw new InvalidOperationException("The game controller has no player");
        return PlayerOutcome?.Invoke(player) ?? Game.PlayerOutcome.Playing;
    }

    internal static int ReadFormIndex(Behaviour? player) => player is null ? 0 : FormIndex?.Invoke(player) ?? 0;

    internal static void CallInitEndModels(Behaviour? player)
    {
        if (player is null)
        {
            // The main scene carries no runner until the player's code exists; the level stays playable to look at.
            Log.Warning("The game controller has no player: the finish models are not prepared");
            return;
        }
        InitEndModels?.Invoke(player);
    }
}

/// <summary>The part of the player's state that ends a level.</summary>
public enum PlayerOutcome
{
    Playing,
    Dead,
    Win,
}
