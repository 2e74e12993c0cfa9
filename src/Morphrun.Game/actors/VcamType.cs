namespace Morphrun.Game;

/// <summary>Which of the player's four virtual cameras is live: before the start, running, won, failed.</summary>
public enum VcamType
{
    Begin = 0,
    Run = 1,
    Success = 2,
    Fail = 3,
}
