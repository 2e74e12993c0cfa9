namespace Morphrun.Game;

/// <summary>
/// Gold arithmetic for the 32-bit stored amounts: a sum or product that would pass the int range
/// stops at its end instead of wrapping round to a negative reward.
/// </summary>
public static class GoldSums
{
    public static int Add(int a, int b) => Clamp((long)a + b);

    public static int Multiply(int a, int b) => Clamp((long)a * b);

    /// <summary>The level-complete reward: gain × (mult − 1) + mult × waiting.</summary>
    public static int SettleTotal(int goldMult, int levelGainGold, int levelWaitToGainGold) =>
        Clamp((long)levelGainGold * ((long)goldMult - 1) + (long)goldMult * levelWaitToGainGold);

    /// <summary>The level-failed figure: mult × gain.</summary>
    public static int FailTotal(int goldMult, int levelGainGold) => Multiply(goldMult, levelGainGold);

    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
